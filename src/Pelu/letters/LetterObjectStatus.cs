/*
 * Takes a snapshot of the current letter object as nested dictionaries and lists for the status
 * registry. Register supplies a callback that passes the page flipper's current object to
 * Describe, which walks the object's children for animators, action players and drags. Player and
 * Drag each start from fields common to their base type and add more for the subclasses they know.
 * Everything is only read, so asking for the status does not disturb the animation or the drag.
 */
using Pelu.Book;
using Pelu.Driver;
using Platform.Animation;
using Platform.Scene;

namespace Pelu.Letters;

/// <summary>
/// <c>status</c> field "letterObject": the current letter object's playing clips (as "child/clip" with their
/// normalized time), its action player's state and its drag's state.
/// </summary>
public static class LetterObjectStatus
{
    /// <summary>
    /// The flipper and its object are looked up inside the callback, so each call sees the page
    /// current at that moment; without a flipper the result is null.
    /// </summary>
    public static void Register() => StatusRegistry.Add("letterObject", _ => Describe(PageFlipper.instance?.CurrObject));

    public static Dictionary<string, object?>? Describe(SceneObject? o)
    {
        if (o is null || o.isDestroyed)
        {
            return null;
        }

        var clips = new List<string>();
        foreach (ClipAnimator a in o.GetComponentsInChildren<ClipAnimator>())
        {
            // An animator on the object itself has no child path and shows as a dot, e.g. "./idle
            // 0.50" halfway through the clip.
            string path = a.transform == o.transform ? "." : a.transform.GetPathFrom(o.transform);
            foreach (AnimationState s in a.states)
            {
                // Several states can be enabled at once, as during a cross-fade, so one animator
                // may add more than one entry.
                if (s.enabled)
                {
                    clips.Add($"{path}/{s.name} {s.normalizedTime:0.00}");
                }
            }
        }

        // Dragable does not derive from BaseDragObject, so its entries are built inline and
        // appended after the others. A null springsTaken means there is no spring pool, while 0
        // means that none is handed out.
        return new Dictionary<string, object?>
        {
            ["name"] = o.name,
            ["tag"] = o.tag,
            ["clips"] = clips,
            ["players"] = o.GetComponentsInChildren<ObjectActionPlayer>().Select(Player).ToList(),
            ["drags"] = o.GetComponentsInChildren<BaseDragObject>().Select(Drag)
                .Concat(o.GetComponentsInChildren<Dragable>().Select(d => new Dictionary<string, object?>
                {
                    ["object"] = d.sceneObject.name,
                    ["type"] = nameof(Dragable),
                    ["dragging"] = d.canMove,
                    ["contacts"] = d.collisionCount,
                })).ToList(),
            ["springsTaken"] = DragSpringProvider.instance?.dragSprings.Count(s => s.taken),
            ["sfxOneShots"] = OneShots(),
        };
    }

    /// <summary>The clips still sounding as one-shots on the sound-effect channel: the letter's sound, notes, cries.</summary>
    private static List<string>? OneShots()
    {
        // Null tells a missing sound player apart from an empty list, which means no one-shot is
        // sounding.
        if (AudioPlayer.instance?.sfxPlayer is not { } sfx)
        {
            return null;
        }

        var clips = new List<Platform.Audio.AudioClip>();
        sfx.source.GetOneShotClips(clips);
        return [.. clips.Select(c => c.name)];
    }

    /// <summary>
    /// The type is the run-time one, so a subclass without a case below is still recognisable by
    /// its name.
    /// </summary>
    private static Dictionary<string, object?> Player(ObjectActionPlayer p)
    {
        var d = new Dictionary<string, object?>
        {
            ["object"] = p.sceneObject.name,
            ["type"] = p.GetType().Name,
            ["playing"] = p.isPlayingActionAnimation,
            ["animating"] = p.currAnimatedObject?.sceneObject.name,
            ["endsByItself"] = p.shouldActionEndAutomatically,
        };
        if (p.hasAdditionalIdle)
        {
            // Seconds until the second idle is due: a delay of 9 with the timer at 6.5 gives 2.5.
            // The timer stands still while the object plays its disappearance, and so does this
            // value.
            d["idle2In"] = MathF.Round(p.additionalIdleDelay - p.additionalIdleTimer, 2);
        }

        switch (p)
        {
            case OstrichAnimationController ostrich:
                d["idle"] = ostrich.idleName;
                d["action"] = ostrich.actionName;
                d["nextSound"] = ostrich.currSfxAudio?.name;
                break;
            case XylophoneController bar:
                d["enabled"] = bar.isEnabled;
                break;
        }

        return d;
    }

    private static Dictionary<string, object?> Drag(BaseDragObject b)
    {
        var d = new Dictionary<string, object?> { ["object"] = b.sceneObject.name, ["type"] = b.GetType().Name };
        // A drag type without a case here reports only its object and type.
        switch (b)
        {
            case DragRigidBody r:
                d["dragging"] = r.isBeingDragged;
                d["point"] = new[] { MathF.Round(r.newDraggerPosition.X, 3), MathF.Round(r.newDraggerPosition.Y, 3), MathF.Round(r.newDraggerPosition.Z, 3) };
                d["position"] = new[] { MathF.Round(r.transform.position.X, 3), MathF.Round(r.transform.position.Y, 3), MathF.Round(r.transform.position.Z, 3) };
                break;
            case DragZipper z:
                d["dragging"] = z.isDragging;
                // Local x along the track, which a drag step clamps to -38 (closed) through 2
                // (open); null once the tab is missing or destroyed.
                d["tabX"] = z.zipperDragCollider is { isDestroyed: false } tab ? MathF.Round(tab.transform.localPosition.X, 2) : null;
                d["sound"] = z.isPlayingAudio;
                // A smoothed average, not the momentary speed; it becomes 100 after 0.1 s at rest
                // and keeps its last value on release.
                d["speed"] = MathF.Round(z.movementAverage, 1);
                // Read from the player rather than worked out from the speed, so the two can
                // differ: a speed of 225 gives pitch 1.5 during a drag, but release resets the
                // pitch to 1 and leaves the speed.
                d["pitch"] = AudioPlayer.instance?.sfxPlayer is { } sfx ? MathF.Round(sfx.pitch, 3) : null;
                break;
        }

        return d;
    }
}
