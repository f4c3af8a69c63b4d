using System.Numerics;
using HollowHouse.Desktop.Rendering;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.App;

/// <summary>What both hosts share: button look-up and canvas points.</summary>
public abstract class ScriptHostBase(World world) : IScriptHost
{
    protected World World { get; } = world;

    public double Now => World.Clock.WallTimeAsDouble;

    /// <summary>The UI's own answer (the top-most shown, interactable button of that name), laid out for the
    /// screen as it is now, so a click right after a scene loads lands where the button will be drawn.</summary>
    public Vector2? FindButton(string name)
    {
        var ui = UISystem.Of(World);
        ui.Refresh();
        var button = ui.FindButton(name);
        return button == null ? null : UISystem.ScreenCenterOf(button);
    }

    public bool HasControl(string name)
    {
        var ui = UISystem.Of(World);
        ui.Refresh();
        return ui.FindControl(name) != null;
    }

    /// <summary>A slider takes a number in its own unit (what the screen shows: 90 for a field of view of 90
    /// degrees, 40 for a volume of 40 %, 1.5 for a look speed of 1.5x), brought into its range; a toggle takes
    /// on/off (or true/false). The control's change runs as it does for the player's own input.</summary>
    public string? SetControl(string name, string value)
    {
        var ui = UISystem.Of(World);
        ui.Refresh();
        var control = ui.FindControl(name);
        if (control == null) return $"there is no shown slider or toggle named \"{name}\" to set";
        var word = value.Trim().ToLowerInvariant();
        switch (control)
        {
            case Toggle t:
                if (word is "on" or "true") t.IsOn = true;
                else if (word is "off" or "false") t.IsOn = false;
                else return $"the toggle \"{name}\" is set to on or off, not \"{value}\"";
                return null;
            case Slider s:
                if (!float.TryParse(word.TrimEnd('%'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    return $"the slider \"{name}\" is set to a number, not \"{value}\"";
                s.Value = v;
                return null;
            default:
                return $"\"{name}\" cannot be set";
        }
    }

    public bool PointerCaptured => AppServices.Of(World).PointerLocked;

    public void PressButton(string name) => UISystem.Of(World).FindButton(name)?.Click();

    /// <summary>The canvas point at the same fraction of the screen (exact for 16:9 windows, where the canvas
    /// scales uniformly).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var screen = new Vector2(Engine.Screen.Width, Engine.Screen.Height);
        var fx = canvasPoint.X / AutomationScript.CanvasWidth;
        var fy = canvasPoint.Y / AutomationScript.CanvasHeight;
        return new Vector2(fx * screen.X, (1 - fy) * screen.Y);
    }

    public abstract void Screenshot(string name, ScriptCommand command);

    /// <summary>Moves the active object tagged "Player" (its body follows its transform) and turns it to the heading.</summary>
    public bool Teleport(Vector3 position, float yawDegrees)
    {
        var player = World.FindWithTag("Player");
        if (player == null) return false;
        player.Transform.Position = position;
        player.Transform.Rotation = MathX.Euler(0, yawDegrees, 0);
        World.Log.Info($"Teleported \"{player.Name}\" to {position.X:0.##} {position.Y:0.##} {position.Z:0.##} facing {yawDegrees:0.#}.");
        return true;
    }

    public string? HoldActor(string name, Vector3 position, float yawDegrees, string state)
    {
        var actor = World.Find(name) ?? World.FindIncludingInactive(name);
        if (actor == null) return $"there is no object named \"{name}\" to place";
        var animator = actor.GetComponent<Animator>();
        if (state != "" && (animator == null || !animator.HasState(state)))
            return animator == null
                ? $"\"{name}\" has no animator to show the state \"{state}\""
                : $"the animator of \"{name}\" has no state \"{state}\"";
        var hold = actor.GetComponent<HeldFigure>() ?? actor.AddComponent<HeldFigure>();
        hold.Hold(position, yawDegrees, state);
        for (var t = actor.Transform; t != null; t = t.Parent)
            if (!t.GameObject.ActiveSelf) t.GameObject.SetActive(true);
        World.Log.Info($"Holding \"{actor.Name}\" at {position.X:0.##} {position.Y:0.##} {position.Z:0.##} facing {yawDegrees:0.#}" +
                       (state != "" ? $", showing \"{state}\"." : "."));
        return null;
    }

    public string? ReleaseActor(string name)
    {
        var actor = World.Find(name);
        var hold = actor?.GetComponent<HeldFigure>();
        if (actor == null || hold == null || !hold.Holding) return $"there is no actor named \"{name}\" held by an actor command to release";
        hold.Release();
        World.Log.Info($"Released \"{actor.Name}\".");
        return null;
    }
}

/// <summary>Headless runs draw nothing: screenshots are logged and skipped.</summary>
public sealed class HeadlessScriptHost(World world) : ScriptHostBase(world)
{
    public override void Screenshot(string name, ScriptCommand command) =>
        World.Log.Info($"Screenshot \"{name}\" skipped: a headless run draws nothing.");
}

/// <summary>Screenshots of the window's last drawn frame into the screenshot folder.</summary>
public sealed class WindowScriptHost(World world, IRenderer renderer, string directory) : ScriptHostBase(world)
{
    public string Directory { get; } = Path.GetFullPath(directory);

    public override void Screenshot(string name, ScriptCommand command)
    {
        var path = Path.Combine(Directory, name + ".png");
        if (!renderer.SaveScreenshot(path, out var error))
            throw new GameStartException(error ?? $"The screenshot {path} could not be written.");
        World.Log.Info($"Screenshot {path}");
    }
}
