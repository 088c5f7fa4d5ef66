/*
 * Holds the help text, which the program prints when --help or -h appears anywhere among the
 * arguments. That happens before the host is built, so the help also works where required settings
 * are missing.
 */
namespace Zarvo.GameServer.Operations;

/// <summary>What the server program's <c>--help</c> prints.</summary>
internal static class ServerUsage
{
    /// <summary>
    /// Nothing here is generated from the code, so a changed command, option or default has to be
    /// changed here by hand too; the five-minute default of --in, for example, is also written in
    /// the program's start-up code. The indentation of the closing quotes is stripped from each
    /// line, so no text line may start to the left of them.
    /// </summary>
    public const string Text = """
        Usage: Zarvo.GameServer [--urls http://127.0.0.1:5080] [--Zarvo:Setting=value ...]
               Zarvo.GameServer create-event --in N [--minutes M]
               Zarvo.GameServer payouts

        With no command the server runs until it is stopped.
          --urls URLS            the addresses Kestrel listens on (default http://localhost:5000)
          --Zarvo:NAME=VALUE     any setting below for this run (so does the variable Zarvo__NAME)

        Commands, on the configured database, then exit:
          create-event --in N [--minutes M]
                                 add a Surge starting in N minutes (default 5), lasting M minutes (default EventMinutes)
          payouts                list the payout requests, newest first

        Settings come from appsettings.json, environment variables (Zarvo__SigningKey=...) and the command line.
        Those an operator sets (the rest have safe defaults; docs/server.md lists them all):
          SigningKey             the key requests are signed with; required, no default
          PublicBaseUrl          the https:// address players reach, where reset links point; required with SmtpHost
          SmtpHost, SmtpPort     the mail relay for password resets and invitations (default: none, mail stays in the outbox)
          MailFrom               the sender of those mails (default noreply@zarvo.invalid)
          PostgreSql             a PostgreSQL connection string; without it, SQLite in DataFolder
          DataFolder             the folder of the SQLite file (default: the user's local data folder, zarvo-server)
          BehindProxy            true behind a reverse proxy on this machine (client addresses from X-Forwarded-For)
        """;
}
