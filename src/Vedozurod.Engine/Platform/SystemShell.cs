namespace Vedozurod.Engine;

/// <summary>Opens addresses with the system. Only absolute http and https addresses are passed on.</summary>
public abstract class SystemShell
{
    public bool OpenUrl(string address, DevLog log)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Error($"Address not opened (http/https only): {address}");
            return false;
        }
        return Open(uri, log);
    }

    protected abstract bool Open(Uri uri, DevLog log);

    /// <summary>Raised on the main thread when an address that seemed to open did not (the opener ran and failed).</summary>
    public event Action<string>? OpenFailed;

    internal Action<Action>? Post { get; set; }

    /// <summary>For a host that learns of a failure after the fact, from any thread.</summary>
    protected void ReportFailure(string address)
    {
        var post = Post;
        if (post != null) post(() => OpenFailed?.Invoke(address));
    }
}

/// <summary>Remembers what would have been opened; the headless host uses it.</summary>
public sealed class RecordingShell : SystemShell
{
    public List<Uri> Opened { get; } = new();
    /// <summary>Acts as a system with nothing to open addresses with.</summary>
    public bool Refuses { get; set; }
    /// <summary>Acts as an opener that starts and then fails.</summary>
    public bool FailsLater { get; set; }

    protected override bool Open(Uri uri, DevLog log)
    {
        if (Refuses)
        {
            log.Error($"Address could not be opened: {uri}");
            return false;
        }
        Opened.Add(uri);
        log.Info($"Address opened: {uri}");
        if (FailsLater) ReportFailure(uri.AbsoluteUri);
        return true;
    }
}
