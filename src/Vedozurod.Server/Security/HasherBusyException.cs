namespace Vedozurod.Server.Security;

/// <summary>Thrown instead of queueing one more password hash than the server admits; answered 503 with Retry-After.</summary>
public sealed class HasherBusyException() : Exception("too many logins are waiting for a password check");
