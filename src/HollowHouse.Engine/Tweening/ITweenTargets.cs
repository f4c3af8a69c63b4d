namespace HollowHouse.Engine;

/// <summary>Something with an opacity multiplier that a tween can cross-fade (renderers, images).</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}

/// <summary>Something whose material has named float properties a tween can animate.</summary>
public interface IHasMaterialFloat
{
    float GetMaterialFloat(string name);
    void SetMaterialFloat(string name, float value);
}
