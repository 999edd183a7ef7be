namespace Vedozurod.Backend;

/// <summary>Deployment settings of the backend client. None are built into the program.</summary>
public sealed class BackendSettings
{
    /// <summary>Base address of the service; https, or http on a loopback address only.</summary>
    public string BaseAddress { get; set; } = "";
    /// <summary>Application id sent with every request (4 letters and digits).</summary>
    public string ApplicationId { get; set; } = "";
    /// <summary>First shared key (32 letters and digits). Kept for the deployment's records; TLS protects the exchange, so the transport does not use it.</summary>
    public string SharedKey1 { get; set; } = "";
    /// <summary>Second shared key (16 letters and digits). Not used by the transport either.</summary>
    public string SharedKey2 { get; set; } = "";
    /// <summary>Service account user name.</summary>
    public string ServiceUserName { get; set; } = "";
    /// <summary>Service account password.</summary>
    public string ServicePassword { get; set; } = "";
    /// <summary>Time after which a request counts as failed.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);
}
