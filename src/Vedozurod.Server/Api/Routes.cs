namespace Vedozurod.Server.Api;

public static class Routes
{
    /// <summary>Route prefix of an endpoint path ("a/b/" → "/a/b").</summary>
    public static string Group(string endpointPath) => "/" + endpointPath.Trim('/');
}
