namespace LottoLemur;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before the start-up's workers allocate, or read the environment.
        Platform.Desktop.NativeHeap.UseFewArenas();
        Platform.Desktop.RendererThreads.Limit();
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
        // Whatever the client starts ends with it, however it ends: orphans of its children stay its own.
        Platform.Desktop.ProcessTree.AdoptOrphans();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Platform.Desktop.ProcessTree.EndDescendants();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Platform.Desktop.ProcessTree.EndDescendants();
        return new ClientApp(cli).Run();
    }
}
