using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.App;

/// <summary>What a running script needs from the application around it.</summary>
public interface IScriptHost
{
    /// <summary>Real time in seconds (headless: the simulated real time of the world).</summary>
    double Now { get; }

    /// <summary>Screen point (pixels, origin bottom left) at the centre of the first active, interactable
    /// button whose object is named <paramref name="name"/>, or null when there is none.</summary>
    Vector2? FindButton(string name);

    /// <summary>True when a slider or toggle named <paramref name="name"/> is shown and can be used.</summary>
    bool HasControl(string name) => false;

    /// <summary>Moves the named slider or toggle to <paramref name="value"/> as the player's input would;
    /// returns what is wrong (no such control, a value it cannot take), or null when it was set.</summary>
    string? SetControl(string name, string value) => $"there is no slider or toggle named \"{name}\"";

    /// <summary>True while the pointer is captured for mouse look: a pointer click would not reach the UI,
    /// so a scripted click on a named button presses it directly.</summary>
    bool PointerCaptured { get; }

    /// <summary>Presses the named button as its key would (used while the pointer is captured).</summary>
    void PressButton(string name);

    /// <summary>Screen point (pixels, origin bottom left) of a point of the 1920 x 1080 canvas (origin top left).</summary>
    Vector2 CanvasToScreen(Vector2 canvasPoint);

    /// <summary>Writes the last drawn frame as NAME.png; headless hosts log and skip.</summary>
    void Screenshot(string name, ScriptCommand command);

    /// <summary>Sets the player down at <paramref name="position"/> facing <paramref name="yawDegrees"/>;
    /// false when there is no player to move.</summary>
    bool Teleport(Vector3 position, float yawDegrees) => false;

    /// <summary>Stands the object named <paramref name="name"/> at <paramref name="position"/> facing
    /// <paramref name="yawDegrees"/> and holds it there, showing the animator state <paramref name="state"/>
    /// ("" leaves the state alone); returns what is wrong, or null when it stands there.</summary>
    string? HoldActor(string name, Vector3 position, float yawDegrees, string state) => $"there is no actor named \"{name}\" to place";

    /// <summary>Lets the actor held by <see cref="HoldActor"/> go; returns what is wrong, or null.</summary>
    string? ReleaseActor(string name) => $"there is no actor named \"{name}\" held";
}

public enum ScriptStatus
{
    /// <summary>The script waits: run a frame and ask again.</summary>
    Running,
    /// <summary>Every command ran.</summary>
    Finished,
    /// <summary>A quit command ran.</summary>
    Quit,
}

/// <summary>
/// Plays an <see cref="AutomationScript"/> into a <see cref="ScriptedInput"/>. The application calls
/// <see cref="Advance"/> once before every frame; it runs commands until one has to wait for frames or
/// time to pass. A press or a click takes two frames (down, then up) before the next command starts,
/// so consecutive presses are separate presses. A click on a button that is not there stops the run
/// with an <see cref="AutomationScriptException"/> naming the line.
/// </summary>
public sealed class ScriptRunner
{
    private const double TimeEpsilon = 1e-6;

    private readonly AutomationScript _script;
    private readonly ScriptedInput _input;
    private readonly IScriptHost _host;
    private int _next;
    private int _framesToWait;
    private double? _waitUntil;
    private ScriptCommand? _waitFor;
    private double _waitForUntil;
    private ScriptStatus _status = ScriptStatus.Running;

    public ScriptRunner(AutomationScript script, ScriptedInput input, IScriptHost host)
    {
        _script = script;
        _input = input;
        _host = host;
    }

    public ScriptedInput Input => _input;

    public ScriptStatus Status => _status;

    /// <summary>The command that ran last (for messages), or null before the first.</summary>
    public ScriptCommand? Current { get; private set; }

    /// <summary>Frames the script has let run.</summary>
    public long FramesRun { get; private set; }

    public ScriptStatus Advance()
    {
        if (_status != ScriptStatus.Running) return _status;
        while (true)
        {
            if (_framesToWait > 0)
            {
                _framesToWait--;
                FramesRun++;
                return ScriptStatus.Running;
            }
            if (_waitFor is { } shown)
            {
                if (_host.FindButton(shown.Name) == null && !_host.HasControl(shown.Name))
                {
                    if (_host.Now >= _waitForUntil)
                        throw new AutomationScriptException(_script.File, shown.Line,
                            $"the button \"{shown.Name}\" did not show within {shown.Seconds:0.##} s");
                    FramesRun++;
                    return ScriptStatus.Running;
                }
                _waitFor = null;
            }
            if (_waitUntil is { } until)
            {
                if (_host.Now < until - TimeEpsilon)
                {
                    FramesRun++;
                    return ScriptStatus.Running;
                }
                _waitUntil = null;
            }
            if (_next >= _script.Commands.Count) return _status = ScriptStatus.Finished;
            var c = _script.Commands[_next++];
            Current = c;
            switch (c.Op)
            {
                case ScriptOp.Wait:
                    if (c.Seconds > 0) _waitUntil = _host.Now + c.Seconds;
                    break;
                case ScriptOp.Frames:
                    _framesToWait = c.Frames;
                    break;
                case ScriptOp.Press:
                    if (c.Pad is { } pad) _input.Press(pad);
                    else _input.Press(c.Key);
                    _framesToWait = 2;
                    break;
                case ScriptOp.Down:
                    if (c.Pad is { } held) _input.Hold(held);
                    else _input.Hold(c.Key);
                    break;
                case ScriptOp.Up:
                    if (c.Pad is { } released) _input.Release(released);
                    else _input.Release(c.Key);
                    break;
                case ScriptOp.Look:
                    // the input state's +Y is up; the script's +DY is down the screen
                    _input.MoveMouse(new Vector2(c.Vector.X, -c.Vector.Y));
                    break;
                case ScriptOp.ClickButton:
                {
                    var at = _host.FindButton(c.Name) ?? throw new AutomationScriptException(_script.File, c.Line,
                        $"there is no active, interactable button named \"{c.Name}\" to click");
                    if (_host.PointerCaptured) _host.PressButton(c.Name);
                    else _input.Click(at);
                    _framesToWait = 2;
                    break;
                }
                case ScriptOp.ClickPoint:
                    _input.Click(_host.CanvasToScreen(c.Vector));
                    _framesToWait = 2;
                    break;
                case ScriptOp.WaitFor:
                    _waitFor = c;
                    _waitForUntil = _host.Now + c.Seconds;
                    break;
                case ScriptOp.Set:
                {
                    var problem = _host.SetControl(c.Name, c.Value);
                    if (problem != null) throw new AutomationScriptException(_script.File, c.Line, problem);
                    _framesToWait = 1;
                    break;
                }
                case ScriptOp.Teleport:
                    if (!_host.Teleport(c.Position, c.Yaw))
                        throw new AutomationScriptException(_script.File, c.Line, "there is no player (an active object tagged \"Player\") to teleport");
                    break;
                case ScriptOp.Actor:
                    if (_host.HoldActor(c.Name, c.Position, c.Yaw, c.Value) is { } unheld)
                        throw new AutomationScriptException(_script.File, c.Line, unheld);
                    break;
                case ScriptOp.Release:
                    if (_host.ReleaseActor(c.Name) is { } unreleased)
                        throw new AutomationScriptException(_script.File, c.Line, unreleased);
                    break;
                case ScriptOp.Screenshot:
                    _host.Screenshot(c.Name, c);
                    break;
                case ScriptOp.Quit:
                    return _status = ScriptStatus.Quit;
            }
        }
    }
}
