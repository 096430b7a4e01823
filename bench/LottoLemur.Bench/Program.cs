using LottoLemur.Bench;

// Benchmarks, run by hand (the window ones under xvfb-run): dotnet run -c Release --project bench/LottoLemur.Bench -- NAME
var name = args.Length > 0 ? args[0] : "help";
var rest = args.Skip(1).ToArray();
switch (name)
{
    case "engine":
        Console.WriteLine(EngineFrameBench.Run(rest.Length > 0 ? int.Parse(rest[0]) : 2000));
        break;
    default:
        Console.WriteLine("""
            Usage: LottoLemur.Bench NAME
              engine [FRAMES]   element tree frame against bare Raylib (needs a display: xvfb-run -a)
            """);
        break;
}
