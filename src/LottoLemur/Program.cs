namespace LottoLemur;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cli;
        try
        {
            cli = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Try --help.");
            return ExitStatus.BadCommandLine;
        }
        if (cli.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitStatus.Ok;
        }
        return new ClientApp(cli).Run();
    }
}
