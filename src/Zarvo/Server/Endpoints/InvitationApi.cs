using Zarvo.Device;
using Zarvo.Model;

namespace Zarvo.Server.Endpoints;

/// <summary>E-mail invitations.</summary>
public static class InvitationApi
{
    public static void Send(string invitedEmailAdress, string inviterName, string friendName, Action<bool, NetworkErrorType> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var data = new OrderedDictionary<string, object?>
        {
            ["invitedEmailAddress"] = invitedEmailAdress,
            ["inviterName"] = inviterName,
            ["friendName"] = friendName,
        };
        UserApi.Send(ServerMessageType.PostType, "invite/email", data, (text, error) =>
        {
            LocalStoreManager.Host.Log.Write(text ?? "");
            if (text != null && text.Contains("email already invited", StringComparison.Ordinal))
                callback(false, NetworkErrorType.EmailAlreadyInvited);
            else
                callback(ScoreApi.Accepted(text, error), error);
        });
    }
}
