using System.Reflection;

namespace Zarvo.Screens.Account;

/// <summary>
/// The account screens' settings: the support and payout mail addresses, the invitation page, the gift
/// card retailer's name, the version shown, and where the embedded server keeps mail it could not send.
/// The desktop fills them from its settings file and starts the host's game with them.
/// </summary>
public sealed class AccountSettings
{
    public string SupportEmailAddress { get; set; } = "support@zarvo.example";
    public string PayoutEmailAddress { get; set; } = "payout@zarvo.example";
    /// <summary>The invitation page's host followed by "/?invite=".</summary>
    public string InvitationAddress { get; set; } = "https://zarvo.example/?invite=";
    /// <summary>The gift card retailer's shop name, in the MobilePay restriction message.</summary>
    public string RetailerName { get; set; } = "Amazon.de";
    public string AppVersion { get; set; } = VersionOf(typeof(AccountSettings).Assembly);

    /// <summary>An assembly's version as players read it ("1.2.0"), without the build's source id.</summary>
    public static string VersionOf(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
            return informational.Split('+')[0];
        return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
