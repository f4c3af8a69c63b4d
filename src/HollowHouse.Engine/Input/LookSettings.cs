namespace HollowHouse.Engine;

/// <summary>
/// The player's look and walk settings as kept in the preference store: mouse sensitivity, invert Y, field
/// of view and head bob. A <see cref="FirstPersonController"/> takes the stored values when it starts;
/// <see cref="Save"/> stores new values and gives them to every running controller at once. Stored values
/// out of range (a hand-edited file) are brought into range.
/// </summary>
public static class LookSettings
{
    public const string SensitivityKey = "settings.mouse_sensitivity";
    public const string InvertYKey = "settings.invert_y";
    public const string FieldOfViewKey = "settings.field_of_view";
    public const string HeadBobKey = "settings.head_bob";

    public const float MinSensitivity = 0.01f, MaxSensitivity = 1f;
    public const float MinFieldOfView = 40f, MaxFieldOfView = 110f;

    /// <summary>Gives <paramref name="controller"/> the values present in <paramref name="prefs"/>; absent keys
    /// leave the controller's own (scene) values.</summary>
    public static void ApplyTo(FirstPersonController controller, PreferenceStore prefs)
    {
        if (prefs.HasKey(SensitivityKey)) controller.MouseSensitivity = Clamp(prefs.GetFloat(SensitivityKey), MinSensitivity, MaxSensitivity, controller.MouseSensitivity);
        if (prefs.HasKey(InvertYKey)) controller.InvertY = prefs.GetInt(InvertYKey) != 0;
        if (prefs.HasKey(FieldOfViewKey)) controller.FieldOfView = Clamp(prefs.GetFloat(FieldOfViewKey), MinFieldOfView, MaxFieldOfView, controller.FieldOfView);
        if (prefs.HasKey(HeadBobKey)) controller.HeadBob = prefs.GetInt(HeadBobKey) != 0;
    }

    /// <summary>Stores the settings and applies them to the world's running controllers.</summary>
    public static void Save(World world, float sensitivity, bool invertY, float fieldOfView, bool headBob)
    {
        var prefs = world.Services.Find<PreferenceStore>()
                    ?? throw new InvalidOperationException("no preference store is registered in this world");
        prefs.SetFloat(SensitivityKey, Clamp(sensitivity, MinSensitivity, MaxSensitivity, 0.12f));
        prefs.SetInt(InvertYKey, invertY ? 1 : 0);
        prefs.SetFloat(FieldOfViewKey, Clamp(fieldOfView, MinFieldOfView, MaxFieldOfView, 60f));
        prefs.SetInt(HeadBobKey, headBob ? 1 : 0);
        foreach (var c in world.FindObjectsOfType<FirstPersonController>(includeInactive: true)) ApplyTo(c, prefs);
    }

    private static float Clamp(float v, float min, float max, float fallback) =>
        float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
