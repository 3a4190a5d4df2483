using Platform.Scene;

namespace Pelu.Driver;

/// <summary>Named scenes the program can start with (<c>--scene NAME</c>); each builds itself into a world.</summary>
/// <remarks>A scene whose argument names nothing it can show throws <see cref="SceneArgumentException"/> while it builds.</remarks>
public static class SceneRegistry
{
    private static readonly Dictionary<string, Action<World>> Scenes = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Action<World>> ReadAheads = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, (string ArgumentName, Action<World, string> Build)> WithArgument = new(StringComparer.OrdinalIgnoreCase);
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
            ReadAheads.Remove(name);
        }
    }

    /// <summary>
    /// Adds or replaces a scene with what it reads ahead: <paramref name="readAhead"/> runs before the window opens
    /// and asks the resource store to decode, on its worker, the files the build will load first.
    /// </summary>
    public static void Register(string name, Action<World> build, Action<World> readAhead)
    {
        ArgumentNullException.ThrowIfNull(readAhead);
        Register(name, build);
        lock (Gate)
        {
            ReadAheads[name] = readAhead;
        }
    }

    /// <summary>Starts what the named scene reads ahead, if it reads anything ahead.</summary>
    public static void ReadAhead(string name, World world)
    {
        Action<World>? readAhead;
        lock (Gate)
        {
            ReadAheads.TryGetValue(name, out readAhead);
        }

        readAhead?.Invoke(world);
    }

    /// <summary>Adds a scene that takes one argument (<c>--scene NAME ARG</c>), listed as "NAME ARGUMENTNAME".</summary>
    public static void Register(string name, string argumentName, Action<World, string> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentException.ThrowIfNullOrWhiteSpace(argumentName);
        ArgumentNullException.ThrowIfNull(build);
        lock (Gate)
        {
            WithArgument[name] = (argumentName, build);
        }
    }

    /// <summary>The scene of a <c>--scene</c> value: a name, or a name and its argument separated by a space.</summary>
    public static bool TryGet(string name, out Action<World> build)
    {
        string[] parts = name.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        lock (Gate)
        {
            if (parts.Length == 1 && Scenes.TryGetValue(parts[0], out build!))
            {
                return true;
            }

            if (parts.Length == 2 && WithArgument.TryGetValue(parts[0], out var scene))
            {
                string argument = parts[1];
                build = world => scene.Build(world, argument);
                return true;
            }

            build = null!;
            return false;
        }
    }

    public static IReadOnlyList<string> names
    {
        get
        {
            lock (Gate)
            {
                var list = new List<string>(Scenes.Keys);
                list.AddRange(WithArgument.Select(s => s.Key + " " + s.Value.ArgumentName));
                list.Sort(StringComparer.OrdinalIgnoreCase);
                return list;
            }
        }
    }
}

/// <summary>A scene's argument names nothing it can show; the program reports it as a usage error.</summary>
public sealed class SceneArgumentException(string message) : Exception(message);
