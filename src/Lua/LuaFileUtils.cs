using System.Reflection;
using System.Text;

namespace Tavrin.Lua;

/// <summary>
/// Where the state reads Lua sources: <see cref="LuaState.DoFile"/>, the run time's start script
/// and the require searcher (placed in package.loaders right after the preload searcher) all go
/// through <see cref="Instance"/>. The host installs its own subclass (for example one that
/// serves scripts from archives) by setting <see cref="Instance"/> before creating the state.
/// This base class searches plain folders and falls back to the run time's embedded scripts.
/// </summary>
public class LuaFileUtils
{
    static LuaFileUtils? s_instance;

    /// <summary>The file utility used by every state.</summary>
    public static LuaFileUtils Instance
    {
        get => s_instance ??= new LuaFileUtils();
        set => s_instance = value;
    }

    protected readonly List<string> searchPaths = new();

    /// <summary>The search folders, each ending in "/".</summary>
    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>The bytes of a script, or null when there is none under that name.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string path = GetFullPathFileName(fileName);
        if (path.Length > 0 && File.Exists(path)) return File.ReadAllBytes(path);
        return ReadRuntimeScript(fileName);
    }

    /// <summary>The text appended to a "cannot open" or "module not found" message: where the file was looked for.</summary>
    public virtual string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return fileName;
        if (fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName = fileName[..^4];
        var sb = new StringBuilder();
        foreach (string folder in searchPaths)
        {
            sb.Append("\n\tno file '").Append(folder).Append('\'');
            sb.Replace("?", fileName);
        }
        return sb.ToString();
    }

    /// <summary>The first search folder holding fileName, combined with it; "" when none.</summary>
    public virtual string GetFullPathFileName(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return "";
        if (Path.IsPathRooted(fileName)) return fileName;
        foreach (string folder in searchPaths)
        {
            string p = Path.Combine(folder, fileName);
            if (File.Exists(p)) return p;
        }
        return "";
    }

    /// <summary>Adds a folder (a "/" is appended when missing); false when it is already listed.</summary>
    public virtual bool AddSearchPath(string path, bool front = false)
    {
        if (!path.EndsWith('/')) path += "/";
        if (searchPaths.Contains(path)) return false;
        if (front) searchPaths.Insert(0, path); else searchPaths.Add(path);
        return true;
    }

    public virtual void RemoveSearchPath(string path)
    {
        if (!path.EndsWith('/')) path += "/";
        searchPaths.Remove(path);
    }

    /// <summary>
    /// The require searcher's work for one module name: push exactly one value (the compiled
    /// chunk, or the compile error message) and return 1, or push nothing and return 0 when the
    /// module is not found here. The default reads name with dots as slashes plus ".lua" and
    /// compiles it under the name as passed to require.
    /// </summary>
    public virtual int LoadModule(LuaState state, string name)
    {
        string fileName = name.Replace('.', '/') + ".lua";
        byte[]? bytes = ReadFile(fileName);
        if (bytes == null) return 0;
        state.LoadBuffer(bytes, name);
        return 1;
    }

    /// <summary>Forgets the search folders (the state calls this when it is disposed).</summary>
    public virtual void Dispose() => searchPaths.Clear();

    /// <summary>The run time's own scripts shipped inside this assembly (by file name), or null.</summary>
    public static byte[]? ReadRuntimeScript(string fileName)
    {
        string name = Path.GetFileName(fileName.Replace('\\', '/'));
        foreach (string res in typeof(LuaFileUtils).Assembly.GetManifestResourceNames())
        {
            if (!res.StartsWith("Tavrin.Lua.Scripts.", StringComparison.Ordinal)) continue;
            if (!string.Equals(res["Tavrin.Lua.Scripts.".Length..], name, StringComparison.OrdinalIgnoreCase)) continue;
            using Stream s = typeof(LuaFileUtils).Assembly.GetManifestResourceStream(res)!;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }
        return null;
    }
}
