using Platform.Scene;

namespace Pelu.Driver;

/// <summary>Named scenes the program can start with (<c>--scene NAME</c>); each builds itself into a world.</summary>
public static class SceneRegistry
{
    private static readonly Dictionary<string, Action<World>> Scenes = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object Gate = new();

    /// <summary>The scene started when none is named.</summary>
    public static string defaultScene { get; set; } = Previews.DemoScene.Name;

    /// <summary>Adds or replaces a scene.</summary>
    public static void Register(string name, Action<World> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (Gate)
        {
            Scenes[name] = build;
        }
    }

    public static bool TryGet(string name, out Action<World> build)
    {
        lock (Gate)
        {
            return Scenes.TryGetValue(name, out build!);
        }
    }

    public static IReadOnlyList<string> names
    {
        get
        {
            lock (Gate)
            {
                var list = new List<string>(Scenes.Keys);
                list.Sort(StringComparer.OrdinalIgnoreCase);
                return list;
            }
        }
    }
}
