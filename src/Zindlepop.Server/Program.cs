/*
 * Runs the server as a console program. Main turns the arguments into a ServerOptions, starts the
 * server with it, waits for shutdown and then disposes the server. Exit code 0 stands for the help
 * text or a normal stop, 1 for a failed start, and 2, returned through Bad, for arguments that are
 * unknown, incomplete or refused during the start.
 */
namespace Zindlepop.Server;

public static class Program
{
    const string Usage = """
        usage: zindlepop-server [options]

        The Zindlepop community server: shared models, likes, pictures, ad offers
        and the player accounts the game signs in with.

          --urls URL           where to listen (default http://127.0.0.1:5080; port 0 picks a free one)
          --data-dir DIR       database, pictures and settings (default ~/.local/share/zindlepop-server)
          --postgres SETTING   keep records and pictures in PostgreSQL instead of SQLite, with the
                               connection string from that setting (e.g. postgres: the key "postgres"
                               in server-settings.json or ZINDLEPOP_SERVER_POSTGRES); a connection string
                               without a password may also stand here. The setting "postgres", when set,
                               is used without this option.
          --help               show this text

        Settings (signing key, public address, limits) live in server-settings.json in the data
        folder; each can be overridden by an environment variable ZINDLEPOP_SERVER_<KEY>.
        """;

    public static async Task<int> Main(string[] args)
    {
        var options = new ServerOptions();
        // Options are applied from left to right, so the last of a repeated option wins.
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string value = null;
            var eq = arg.IndexOf('=');
            // Splits at the first '=', so the value may contain more of them: --postgres=Host=db
            // gives --postgres and Host=db. Otherwise value stays null and is taken from the next
            // argument below.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                value = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            switch (arg)
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--urls" or "--data-dir" or "--postgres":
                    if (value == null)
                    {
                        // An argument starting with -- counts as the next option, not as a value;
                        // such a value can only be given as --option=value.
                        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                            return Bad($"option {arg} needs a value");
                        value = args[++i];
                    }
                    // Catches "--urls=" and an empty separate argument, which the null test above
                    // lets through.
                    if (value.Length == 0) return Bad($"option {arg} needs a value");
                    if (arg == "--urls") options.Urls = value;
                    else if (arg == "--data-dir") options.DataDir = value;
                    else
                    {
                        options.Postgres = value;
                        // Records where the setting came from, which its text alone does not show.
                        options.PostgresFromCommandLine = true;
                    }
                    break;
                default:
                    return Bad($"unknown option '{arg}'");
            }
        }

        RunningServer server;
        try
        {
            server = await ServerHost.StartAsync(options, ownSignals: true);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or UriFormatException)
        {
            // These exception types count as bad input, hence the hint at --help and exit code 2
            // instead of 1.
            return Bad(e.Message);
        }
        catch (Exception e)
        {
            // One line: the operator needs the reason, not a stack trace.
            var reason = e.Message.ReplaceLineEndings(" ");
            // The message of a ServerStartException is printed as it stands; other messages get
            // "cannot start" in front to give them context.
            Console.Error.WriteLine(e is ServerStartException ? $"zindlepop-server: {reason}" : $"zindlepop-server: cannot start: {reason}");
            return 1;
        }
        // The log's "listening on" line says where.
        await server.WaitForShutdownAsync();
        await server.DisposeAsync();
        return 0;
    }

    static int Bad(string message)
    {
        Console.Error.WriteLine($"zindlepop-server: {message}");
        Console.Error.WriteLine("try 'zindlepop-server --help'");
        return 2;
    }
}
