// Finds the object a path in content names: absolute from the scene's roots or the template's root
// ("/Canvas/Panel"), or relative to the object that holds the reference ("./Child", "../Sibling").
// A path that names nothing, or more than one object, is an error with the reason; it never guesses.
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Content;

internal sealed class PathResolver
{
    /// <summary>The scene being built; null while a template is.</summary>
    public Scene? Scene { get; set; }

    /// <summary>The root of the template being built.</summary>
    public SceneObject? TemplateRoot { get; set; }

    /// <summary>Names of root objects left out of this build; a path into one resolves to null.</summary>
    public IReadOnlyCollection<string> LeftOut { get; set; } = [];

    /// <summary>Absolute ("/A/B", from the scene's roots or the template's root) or relative ("./B", "../C", ".") to <paramref name="from"/>.</summary>
    public bool TryResolve(string text, SceneObject from, out SceneObject? result, out string error)
    {
        result = null;
        error = "";
        if (text.Length == 0)
        {
            error = "an empty path (use null for no reference)";
            return false;
        }
        SceneObject? at;
        string[] parts;
        if (text[0] == '/')
        {
            parts = text[1..].Split('/');
            if (parts[0].Length == 0)
            {
                error = $"path '{text}' names no object";
                return false;
            }
            at = null;
            int matches = 0;
            if (Scene != null)
            {
                foreach (var r in Scene.Roots)
                    if (r.Name == parts[0]) { at ??= r; matches++; }
            }
            else if (TemplateRoot != null && TemplateRoot.Name == parts[0])
            {
                at = TemplateRoot;
                matches = 1;
            }
            if (matches == 0 && LeftOut.Contains(parts[0])) return true;
            if (matches == 0)
            {
                error = $"path '{text}': no root object named '{parts[0]}'";
                return false;
            }
            if (matches > 1)
            {
                error = $"path '{text}' is ambiguous: {matches} root objects are named '{parts[0]}'";
                return false;
            }
            parts = parts[1..];
        }
        else if (text == "." || text == ".." || text.StartsWith("./", StringComparison.Ordinal) || text.StartsWith("../", StringComparison.Ordinal))
        {
            at = from;
            parts = text.Split('/');
        }
        else
        {
            error = $"path '{text}' must start with '/' (from the root), './' or '../' (from this object)";
            return false;
        }
        foreach (var part in parts)
        {
            if (part == "." || part.Length == 0) continue;
            if (part == "..")
            {
                at = at!.Parent;
                if (at == null)
                {
                    error = $"path '{text}' goes above the root";
                    return false;
                }
                continue;
            }
            SceneObject? next = null;
            int matches = 0;
            foreach (var child in at!.Transform.Children)
                if (child.SceneObject.Name == part) { next ??= child.SceneObject; matches++; }
            if (matches == 0)
            {
                error = $"path '{text}': {at.Path} has no child named '{part}'";
                return false;
            }
            if (matches > 1)
            {
                error = $"path '{text}' is ambiguous: {at.Path} has {matches} children named '{part}'";
                return false;
            }
            at = next;
        }
        result = at;
        return true;
    }
}
