/*
 * Ties the HTTP paths under /users to handler methods of AccountEndpoints, as one route group.
 */
namespace Zarvo.GameServer.Accounts;

public static class AccountRoutes
{
    /// <summary>Maps the account paths: registration, login, account refresh, profile and password.</summary>
    public static RouteGroupBuilder MapAccounts(this IEndpointRouteBuilder api)
    {
        // Resolved once, while routes are mapped: all the handlers below share this instance
        // across requests, and a missing registration throws here.
        var accounts = api.ServiceProvider.GetRequiredService<AccountEndpoints>();
        var users = api.MapGroup("/users");
        users.MapPost("/register", accounts.RegisterAsync);
        users.MapPost("/login", accounts.LoginAsync);
        users.MapGet("/updateUser", accounts.UpdateAsync);
        users.MapGet("/dynamic_user_data", accounts.DynamicAsync);
        users.MapPost("/change_profile_data", accounts.ChangeProfileAsync);
        users.MapPost("/password", accounts.ChangePasswordAsync);
        users.MapPost("/forgot", accounts.ForgotAsync);
        // Conventions the caller adds to this group apply to all its routes.
        return users;
    }
}
