namespace HollowHouse.Engine;

/// <summary>
/// The player's look and walk settings as kept in the preference store: mouse sensitivity (degrees per
/// pixel), gamepad look speed (degrees per second at full tilt), invert Y, field of view and head bob. A
/// <see cref="FirstPersonController"/> takes the stored values when it starts; <see cref="Save"/> and
/// <see cref="Apply"/> give new values to every running controller at once. Both look speeds range from a
/// tenth to four times the game's defaults. Stored values out of range or of the wrong type (a hand-edited
/// file) are brought into range.
/// </summary>
public static class LookSettings
{
    public const string SensitivityKey = "settings.mouse_sensitivity";
    public const string PadSensitivityKey = "settings.pad_sensitivity";
    public const string InvertYKey = "settings.invert_y";
    public const string FieldOfViewKey = "settings.field_of_view";
    public const string HeadBobKey = "settings.head_bob";

    /// <summary>The game's own look speeds, the "1x" of the settings screen.</summary>
    public const float DefaultSensitivity = 0.12f, DefaultPadSpeed = 140f;
    public const float MinFactor = 0.1f, MaxFactor = 4f;
    public const float MinSensitivity = DefaultSensitivity * MinFactor, MaxSensitivity = DefaultSensitivity * MaxFactor;
    public const float MinPadSpeed = DefaultPadSpeed * MinFactor, MaxPadSpeed = DefaultPadSpeed * MaxFactor;
    public const float MinFieldOfView = 60f, MaxFieldOfView = 110f;

    /// <summary>Gives <paramref name="controller"/> the values present in <paramref name="prefs"/>; absent keys
    /// leave the controller's own (scene) values.</summary>
    public static void ApplyTo(FirstPersonController controller, PreferenceStore prefs)
    {
        controller.MouseSensitivity = StoredValues.ReadFloat(prefs, SensitivityKey, controller.MouseSensitivity, MinSensitivity, MaxSensitivity);
        controller.StickLookSpeed = StoredValues.ReadFloat(prefs, PadSensitivityKey, controller.StickLookSpeed, MinPadSpeed, MaxPadSpeed);
        controller.InvertY = StoredValues.ReadBool(prefs, InvertYKey, controller.InvertY);
        controller.FieldOfView = StoredValues.ReadFloat(prefs, FieldOfViewKey, controller.FieldOfView, MinFieldOfView, MaxFieldOfView);
        controller.HeadBob = StoredValues.ReadBool(prefs, HeadBobKey, controller.HeadBob);
    }

    /// <summary>Stores the settings and applies them to the world's running controllers.</summary>
    public static void Save(World world, float sensitivity, bool invertY, float fieldOfView, bool headBob)
    {
        var prefs = Prefs(world);
        prefs.SetFloat(SensitivityKey, Clamp(sensitivity, MinSensitivity, MaxSensitivity, DefaultSensitivity));
        prefs.SetInt(InvertYKey, invertY ? 1 : 0);
        prefs.SetFloat(FieldOfViewKey, Clamp(fieldOfView, MinFieldOfView, MaxFieldOfView, 60f));
        prefs.SetInt(HeadBobKey, headBob ? 1 : 0);
        Apply(world);
    }

    /// <summary>Gives the stored values to every controller of the world, running or not yet started.</summary>
    public static void Apply(World world)
    {
        var prefs = Prefs(world);
        foreach (var c in world.FindObjectsOfType<FirstPersonController>(includeInactive: true)) ApplyTo(c, prefs);
    }

    private static PreferenceStore Prefs(World world) =>
        world.Services.Find<PreferenceStore>() ?? throw new InvalidOperationException("no preference store is registered in this world");

    private static float Clamp(float v, float min, float max, float fallback) =>
        float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
