/*
 * Drives the client from a text script. The constructor splits it into steps and throws
 * ScriptException on a malformed one before anything runs; BeforeFrame then runs steps in order
 * until one has to wait, has queued input, fails or quits. Run executes a single step and reports
 * whether it is done and any error; an unfinished step is run again on the next call with the time
 * elapsed since it began. The index, start time and phase carry a step across frames.
 */
using System.Globalization;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Platform.Headless;

/// <summary>
/// Automation steps, one a line, run between frames:
/// wait-screen NAME [SECONDS], wait-element NAME [SECONDS], click NAME, press NAME, release NAME,
/// hold NAME SECONDS, key escape, wait SECONDS, screenshot FILE, dump-ui FILE, quit, crash (an unhandled
/// error, to check what an abnormal end leaves behind).
/// Elements are found by name or path suffix, the first one active in the hierarchy.
/// </summary>
public sealed class ScriptRunner
{
    public const float DefaultWaitSeconds = 30f;

    private readonly GameHost _host;
    private readonly ScriptedInput _input;
    private readonly Func<string, string?>? _screenshot;
    private readonly List<(int Line, string[] Words, string Text)> _steps = new();
    private int _index;
    /// <summary>
    /// Clock time at which the current step began; negative means not begun, so BeforeFrame stamps
    /// it on the next pass.
    /// </summary>
    private double _stepStarted = -1;
    private Element? _held;
    /// <summary>
    /// 0 for a step just begun, 1 once hold has pressed its element, -1 once a step has queued
    /// input that a frame must see.
    /// </summary>
    private int _phase;

    /// <param name="screenshot">Takes a screenshot into a file; returns an error text, or null on success. Null when there is no window.</param>
    public ScriptRunner(GameHost host, ScriptedInput input, string script, Func<string, string?>? screenshot)
    {
        _host = host;
        _input = input;
        _screenshot = screenshot;
        var lines = script.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            // Line numbers count from 1 and include skipped lines, so errors match the script's
            // own lines. Only spaces separate words, so a name containing a space cannot be given.
            _steps.Add((i + 1, text.Split(' ', StringSplitOptions.RemoveEmptyEntries), text));
        }
        foreach (var step in _steps)
        {
            var error = Validate(step.Words);
            if (error != null) throw new ScriptException($"line {step.Line} \"{step.Text}\": {error}");
        }
    }

    public bool Finished => _index >= _steps.Count;
    public string? Failure { get; private set; }
    public bool QuitRequested { get; private set; }

    private static string? Validate(string[] w)
    {
        // NaN fails the comparison with 0, so it is rejected along with negative numbers.
        static bool Seconds(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0;
        return w[0] switch
        {
            "wait-screen" or "wait-element" => w.Length is 2 or 3 && (w.Length == 2 || Seconds(w[2])) ? null : $"expected {w[0]} NAME [SECONDS]",
            "click" or "press" or "release" => w.Length == 2 ? null : $"expected {w[0]} NAME",
            "hold" => w.Length == 3 && Seconds(w[2]) ? null : "expected hold NAME SECONDS",
            "key" => w.Length == 2 && w[1] == "escape" ? null : "expected key escape",
            "wait" => w.Length == 2 && Seconds(w[1]) ? null : "expected wait SECONDS",
            "screenshot" or "dump-ui" => w.Length == 2 ? null : $"expected {w[0]} FILE",
            "quit" => w.Length == 1 ? null : "expected quit",
            "crash" => w.Length == 1 ? null : "expected crash",
            _ => $"unknown step \"{w[0]}\"",
        };
    }

    /// <summary>Advances the script before a frame. Returns false once it has failed or finished.</summary>
    public bool BeforeFrame()
    {
        while (!Finished && Failure == null && !QuitRequested)
        {
            var (line, w, text) = _steps[_index];
            if (_stepStarted < 0) { _stepStarted = _host.Clock.Time; _phase = 0; }
            double elapsed = _host.Clock.Time - _stepStarted;
            string? error;
            bool done;
            try
            {
                (done, error) = Run(w, elapsed);
            }
            catch (Exception e) when (e is MissingElementException or IOException or UnauthorizedAccessException)
            {
                (done, error) = (false, e.Message);
            }
            // Tested before done, because screenshot returns done together with its error text.
            // The index stays on the failed step.
            if (error != null)
            {
                Failure = $"script line {line} \"{text}\" failed: {error}";
                return false;
            }
            if (!done) return true; // wait for more frames
            _index++;
            _stepStarted = -1;
            if (_phase == -1) return true; // the step queued input: let a frame see it
        }
        return Failure == null && !Finished && !QuitRequested;
    }

    private (bool Done, string? Error) Run(string[] w, double elapsed)
    {
        switch (w[0])
        {
            case "wait-screen":
            {
                float limit = w.Length == 3 ? Float(w[2]) : DefaultWaitSeconds;
                // The screen is checked before the time, so one that opens late still passes if it
                // is there on this call. With a limit of 5, elapsed 5.0 keeps waiting and 5.1
                // fails.
                if (_host.CurrentScreen == w[1]) return (true, null);
                return elapsed > limit ? (false, $"screen \"{w[1]}\" did not open within {limit} s (current screen: \"{_host.CurrentScreen ?? "(none)"}\")") : (false, null);
            }
            case "wait-element":
            {
                float limit = w.Length == 3 ? Float(w[2]) : DefaultWaitSeconds;
                if (_host.TryFindElement(w[1], activeOnly: true) != null) return (true, null);
                return elapsed > limit ? (false, $"no active element \"{w[1]}\" within {limit} s in screen \"{_host.CurrentScreen ?? "(none)"}\"") : (false, null);
            }
            case "click":
            {
                // Target throws when no active element matches, so the step fails at once rather
                // than waiting; put wait-element before it when the element may appear later.
                var p = _host.CenterOf(Target(w[1]));
                _input.Click(p);
                _phase = -1;
                return (true, null);
            }
            case "press":
                _input.Press(_host.CenterOf(Target(w[1])));
                _phase = -1;
                return (true, null);
            case "release":
                _input.Release(_host.CenterOf(_host.TryFindElement(w[1], true) ?? Target(w[1])));
                _phase = -1;
                return (true, null);
            case "hold":
            {
                // Press and release fall in different calls, so a frame can run between them even
                // for a hold of 0 seconds. A hold of 0.5 begun at 10.0 releases on the first call
                // at 10.5 or later.
                if (_phase == 0)
                {
                    _held = Target(w[1]);
                    _input.Press(_host.CenterOf(_held));
                    _phase = 1;
                    return (false, null);
                }
                if (elapsed < Float(w[2])) return (false, null);
                // The element kept from the press is used, so no lookup can fail here, and its
                // centre is asked for again in case it moved.
                _input.Release(_host.CenterOf(_held!));
                _phase = -1;
                return (true, null);
            }
            case "key":
                _input.Back();
                _phase = -1;
                return (true, null);
            case "wait":
                return (elapsed >= Float(w[1]), null);
            case "screenshot":
                if (_screenshot == null) return (false, "screenshots need the window mode (run without --headless, under xvfb-run)");
                return (true, _screenshot(w[1]));
            case "dump-ui":
                UiDump.Write(_host, w[1]);
                return (true, null);
            case "quit":
                QuitRequested = true;
                return (true, null);
            case "crash":
                // The catch filter in BeforeFrame does not name this type, so it passes through to
                // the caller.
                throw new ScriptCrashException();
        }
        return (false, $"unknown step \"{w[0]}\"");
    }

    /// <summary>
    /// The second lookup, made only after the active one found nothing, just chooses the wording of
    /// the error.
    /// </summary>
    private Element Target(string name) =>
        _host.TryFindElement(name, activeOnly: true)
        ?? throw new MissingElementException(_host.TryFindElement(name) != null
            ? $"element \"{name}\" exists in screen \"{_host.CurrentScreen}\" but is not active"
            : $"no element \"{name}\" in screen \"{_host.CurrentScreen ?? "(none)"}\"");

    /// <summary>
    /// Validate has already parsed the same word with the same style and culture, so Parse does not
    /// throw here.
    /// </summary>
    private static float Float(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}

public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { }
}

/// <summary>Thrown by the "crash" step and never caught: the client ends as it would on a fault of its own.</summary>
public sealed class ScriptCrashException : Exception
{
    public ScriptCrashException() : base("the script asked for a crash") { }
}
