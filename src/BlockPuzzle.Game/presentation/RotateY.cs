/*
 * Turns its object about the local y axis by frame time, so a 0.02 s frame at speed 180 takes off
 * 3.6 degrees.
 */
using System.Numerics;
using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Game.presentation;

/// <summary>Spins about its own y axis, optionally in a random direction.</summary>
public sealed class RotateY : Component
{
    public float speed = 180f;
    public bool randomDirect;
    public int rotateRight = 1;

    protected override void OnEnable()
    {
        // Drawn again at each enable; without randomDirect, rotateRight keeps its set value.
        if (randomDirect) rotateRight = Random.value > 0.5f ? -1 : 1;
    }

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y - Time.deltaTime * speed * rotateRight, e.Z);
    }
}
