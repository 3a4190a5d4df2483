/*
 * Start turns the total time into an interval, and Update adds up frame time against it. Once the
 * interval is passed, a frame makes at most one copy and takes one interval off, so a slow frame's
 * backlog is spread over the next frames. The run ends by a count of turns, not of copies made.
 */
using System.Numerics;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>
/// Scatters copies of effect templates over time: one every <see cref="overThisTime"/> / <see cref="thisManyTimes"/>
/// seconds, placed at random within a box around it and turned at random, <see cref="thisManyTimes"/> + 1 in
/// all, never more.
/// </summary>
public sealed class SM_instanceGenerator : SceneScript
{
    public SceneObject?[]? createThis;
    public int thisManyTimes = 3;
    public float overThisTime = 1f;
    public float xWidth;
    public float yWidth;
    public float zWidth;
    public float xRotMax;
    public float yRotMax = 180f;
    public float zRotMax;
    public bool allUseSameRotation;
    public bool allRotationDecided;
    public bool detachToWorld = true;
    public float x_cur;
    public float y_cur;
    public float z_cur;
    public float xRotCur;
    public float yRotCur;
    public float zRotCur;
    public float timeCounter;
    public int effectCounter;
    public float trigger;

    protected override void Start()
    {
        // At least 1, so the division below is never by zero.
        thisManyTimes = Math.Max(1, thisManyTimes);
        trigger = overThisTime / thisManyTimes;
    }

    protected override void Update()
    {
        timeCounter += Time.deltaTime;
        // The count starts at 0, so with 3 the turns 0, 1, 2 and 3 pass: four in all.
        if (timeCounter <= trigger || effectCounter > thisManyTimes || world is not { } w)
        {
            return;
        }

        SceneObject? template = createThis is { Length: > 0 } list ? list[Random.Range(0, list.Length)] : null;
        Vector3 at = transform.position;
        x_cur = at.X + (Random.value * xWidth) - (xWidth / 2f);
        y_cur = at.Y + (Random.value * yWidth) - (yWidth / 2f);
        z_cur = at.Z + (Random.value * zWidth) - (zWidth / 2f);
        Quaternion rotation = transform.rotation;
        // With a shared rotation the angles are drawn on the first turn only; positions still
        // vary.
        if (!allUseSameRotation || !allRotationDecided)
        {
            xRotCur = rotation.X + Random.Range(-xRotMax, xRotMax);
            yRotCur = rotation.Y + Random.Range(-yRotMax, yRotMax);
            zRotCur = rotation.Z + Random.Range(-zRotMax, zRotMax);
            allRotationDecided = true;
        }

        // An empty slot or a destroyed template gives no copy, yet its turn counts.
        if (template is not null && !template.isDestroyed)
        {
            SceneObject copy = w.Instantiate(template, new Vector3(x_cur, y_cur, z_cur), rotation);
            copy.transform.Rotate(new Vector3(xRotCur, yRotCur, zRotCur), Space.Self);
            if (!detachToWorld)
            {
                copy.transform.SetParent(transform, worldPositionStays: true);
            }
        }

        // Keeps the overshoot: with an interval of 0.5, a counter at 0.6 goes on from 0.1.
        timeCounter -= trigger;
        effectCounter++;
    }
}
