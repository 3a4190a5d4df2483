/*
 * Lets features hang their own fields on the driver's status line and builds that line as one JSON
 * object behind a fixed prefix. StatusRegistry keeps the extra fields as name and reader pairs
 * under a lock. Status writes the built-in fields first, then takes a snapshot of the registry and
 * calls each reader with the world at that moment. Readers therefore run again for every line, on
 * the thread that asks for it.
 */
using System.Text;
using System.Text.Json;
using Platform.Scene;

namespace Pelu.Driver;

/// <summary>
/// Fields of the driver's <c>status</c> line beyond the built-in ones. Features add theirs once, for example
/// <c>StatusRegistry.Add("page", w =&gt; BookController.instance?.page)</c>; a value is written as JSON (numbers,
/// strings, booleans, null, arrays and plain objects).
/// </summary>
public static class StatusRegistry
{
    /// <summary>
    /// List order is output order. Replacing a field keeps its place; removing and adding it again
    /// moves it to the end.
    /// </summary>
    private static readonly List<(string Name, Func<World, object?> Read)> Fields = [];
    private static readonly object Gate = new();

    /// <summary>Adds a field, or replaces the one of the same name.</summary>
    public static void Add(string name, Func<World, object?> read)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(read);
        // A second property of the same name would make the JSON object ambiguous. The set
        // compares ordinally, so "frame" is refused while "Frame" is accepted.
        if (Status.BuiltIn.Contains(name))
        {
            throw new ArgumentException($"'{name}' is a built-in status field", nameof(name));
        }

        lock (Gate)
        {
            int i = Fields.FindIndex(f => f.Name == name);
            if (i >= 0)
            {
                Fields[i] = (name, read);
            }
            else
            {
                Fields.Add((name, read));
            }
        }
    }

    public static void Remove(string name)
    {
        lock (Gate)
        {
            Fields.RemoveAll(f => f.Name == name);
        }
    }

    internal static (string Name, Func<World, object?> Read)[] Snapshot()
    {
        lock (Gate)
        {
            // A copy lets the readers run outside the lock, and a reader that adds or removes a
            // field doesn't disturb the loop; its change shows from the next snapshot on.
            return [.. Fields];
        }
    }
}

/// <summary>The driver's one-line JSON picture of the observable state.</summary>
internal static class Status
{
    public const string Prefix = "status ";

    internal static readonly HashSet<string> BuiltIn = ["frame", "time", "unscaledTime", "screen", "paused", "quitRequested"];

    private static readonly JsonSerializerOptions ValueOptions = new() { IncludeFields = true };

    public static string Line(World world) => Prefix + Json(world);

    public static string Json(World world)
    {
        using var stream = new MemoryStream();
        // The inner using ends before the stream is read, because disposing the writer flushes its
        // buffered bytes into the stream.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", world.time.frameCount);
            w.WriteNumber("time", Math.Round(world.time.timeAsDouble, 4));
            w.WriteNumber("unscaledTime", Math.Round(world.time.unscaledTimeAsDouble, 4));
            w.WriteStartObject("screen");
            w.WriteNumber("width", world.screen.width);
            w.WriteNumber("height", world.screen.height);
            w.WriteNumber("dpi", Math.Round(world.screen.dpi, 1));
            w.WriteEndObject();
            w.WriteBoolean("paused", world.paused);
            w.WriteBoolean("quitRequested", world.quitRequested);
            foreach ((string name, Func<World, object?> read) in StatusRegistry.Snapshot())
            {
                w.WritePropertyName(name);
                object? value;
                try
                {
                    // The property name is already written, so some value has to follow. A reader
                    // that throws yields its message as the value, and the other fields still
                    // appear.
                    value = read(world);
                }
                catch (Exception e)
                {
                    value = "error: " + e.Message;
                }

                // The runtime type makes the serializer write the members of the actual value.
                // Null has no type, so object stands in and JSON null comes out.
                JsonSerializer.Serialize(w, value, value?.GetType() ?? typeof(object), ValueOptions);
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
