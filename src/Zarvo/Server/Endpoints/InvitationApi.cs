/*
 * Sends an e-mail invitation through the session's pipeline and turns the raw answer into a
 * success flag and an error.
 */
using Zarvo.Model;

namespace Zarvo.Server.Endpoints;

/// <summary>E-mail invitations.</summary>
public sealed class InvitationApi
{
    private readonly ClientSession session;

    internal InvitationApi(ClientSession session) => this.session = session;

    public void Send(string invitedEmailAdress, string inviterName, string friendName, Action<bool, NetworkErrorType> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var data = new OrderedDictionary<string, object?>
        {
            ["invitedEmailAddress"] = invitedEmailAdress,
            ["inviterName"] = inviterName,
            ["friendName"] = friendName,
        };
        session.Send(ServerMessageType.PostType, "invite/email", data, (text, error) =>
        {
            session.Host.Log.Write(text ?? "");
            // Tested before the general check because this phrase does not contain "error":
            // arriving with NoError, it would pass Accepted and be reported as a sent invitation.
            if (text != null && text.Contains("email already invited", StringComparison.Ordinal))
                callback(false, NetworkErrorType.EmailAlreadyInvited);
            else
                callback(ScoreApi.Accepted(text, error), error);
        });
    }
}
