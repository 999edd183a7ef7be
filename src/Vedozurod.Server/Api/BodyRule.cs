using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Api;

/// <summary>The player name field of a request body, so that it can be cleaned where it is.</summary>
public delegate ref string NameField<in T>(T body);

/// <summary>
/// Endpoint metadata: what is wrong with the endpoint's body, if anything, and which of its fields is a player name.
/// <see cref="EndpointChecks.ChecksBodies{TBuilder}"/> applies it before the handler runs.
/// </summary>
internal abstract class BodyRule
{
    /// <summary>The reason the body is refused, or null; a body that passes has its player name cleaned as the game cleans names.</summary>
    internal abstract string? Apply(IList<object?> arguments);
}

internal sealed class BodyRule<T>(Func<T, string?> problem, NameField<T>? name) : BodyRule where T : class
{
    internal override string? Apply(IList<object?> arguments)
    {
        var body = arguments.OfType<T>().First();
        if (problem(body) is { } reason)
        {
            return reason;
        }
        if (name != null)
        {
            ref var field = ref name(body);
            field = PlayerNames.Clean(field);
        }
        return null;
    }
}
