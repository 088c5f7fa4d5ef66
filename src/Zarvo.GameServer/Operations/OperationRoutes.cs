/*
 * Binds the payout, invitation and statistics paths to handler methods on two service instances
 * resolved once, at mapping time.
 */
namespace Zarvo.GameServer.Operations;

public static class OperationRoutes
{
    /// <summary>Maps the payout request, the invitations and the statistics.</summary>
    public static RouteGroupBuilder MapOperations(this IEndpointRouteBuilder api)
    {
        var operations = api.ServiceProvider.GetRequiredService<OperatorEndpoints>();
        var statistics = api.ServiceProvider.GetRequiredService<Statistics>();
        // The empty prefix leaves the paths unchanged but lets the caller put filters on all four
        // routes through the returned group.
        var group = api.MapGroup("");
        group.MapPost("/payment/request", operations.PaymentAsync);
        group.MapPost("/invite/email", operations.InviteAsync);
        var figures = group.MapGroup("/statistics");
        figures.MapGet("/dashboard", statistics.DashboardAsync);
        figures.MapPost("/details", statistics.DetailsAsync);
        return group;
    }
}
