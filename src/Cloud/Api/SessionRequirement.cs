namespace Stormdrop.Cloud.Api;

/// <summary>Puts the service's <see cref="SessionFilter"/> in front of a user endpoint.</summary>
internal static class SessionRequirement
{
    /// <summary>
    /// The registered filter, not one made per call as <c>AddEndpointFilter&lt;SessionFilter&gt;</c> makes
    /// it: that compiles a factory from expression trees, the only use of them left in the game's own
    /// copy of the service. The filter keeps no state of its own.
    /// </summary>
    public static TBuilder RequireSession<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilterFactory((endpoint, next) =>
        {
            var filter = endpoint.ApplicationServices.GetRequiredService<SessionFilter>();
            return invocation => filter.InvokeAsync(invocation, next);
        });
}
