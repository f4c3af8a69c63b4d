namespace HollowHouse.Engine;

/// <summary>A place in a scene or prefab file, for error messages.</summary>
public readonly record struct SourceLocation(string File, int Line, int Column)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}" : File;
}

/// <summary>
/// A scene, prefab or included file that cannot be loaded. <see cref="Exception.Message"/> is one plain
/// sentence that starts with the file and line, e.g.
/// <c>assets/scenes/GamePlay.yaml:123: unknown field "Speeed" on component EnemyScript</c>.
/// </summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(SourceLocation where, string problem, Exception? inner = null)
        : base($"{where}: {problem}", inner)
    {
        File = where.File;
        Line = where.Line;
        Column = where.Column;
        Problem = problem;
    }

    /// <summary>The file as shown to people (relative to the folder above the assets root where possible).</summary>
    public string File { get; }

    /// <summary>1-based line, 0 when the problem concerns the whole file.</summary>
    public int Line { get; }

    public int Column { get; }

    /// <summary>The message without the file and line.</summary>
    public string Problem { get; }
}
