using System.Reflection;

namespace HollowHouse.Engine;

/// <summary>
/// Marks a string field that names a data file in a folder of the assets (a house's floor plan in
/// "houses"). Loading a scene file checks the name where it is written: a plain relative name that stays
/// inside that folder, a file that exists, and — when <see cref="Checker"/> names a type with a public
/// static <c>string? CheckFile(string path)</c> — contents that the checker accepts (it returns null or
/// one sentence, "file:line: problem"). A problem is a scene file error with the scene's file and line,
/// like any other.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AssetFileAttribute(string folder) : Attribute
{
    /// <summary>The folder under the assets root the file must be in.</summary>
    public string Folder { get; } = folder;

    public Type? Checker { get; init; }

    internal string? Check(string fullPath)
    {
        var method = Checker?.GetMethod("CheckFile", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
        if (method is null || method.ReturnType != typeof(string))
            return null;
        try
        {
            return (string?)method.Invoke(null, [fullPath]);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }
}

/// <summary>Path rules for files named in scene data.</summary>
public static class AssetPaths
{
    /// <summary>True when <paramref name="fullPath"/> is <paramref name="folder"/> itself or lies inside it.</summary>
    public static bool IsInside(string folder, string fullPath)
    {
        var rel = Path.GetRelativePath(Path.GetFullPath(folder), Path.GetFullPath(fullPath));
        return rel != ".." && !rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(rel);
    }
}
