using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;

namespace NeonPrecinct.DevTools;

/// <summary>A camera that flies over the city: WASD or arrows move, mouse looks, Shift is faster, Q/E go down/up.</summary>
public sealed class FreeFlyCamera : Behaviour
{
    public float speed = 18f;
    public float fastMultiplier = 4f;
    public float lookSensitivity = 0.15f;
    /// <summary>Look with the mouse without holding the right button.</summary>
    public bool alwaysLook;
    public float yaw;
    public float pitch = 25f;

    protected override void Start()
    {
        var e = Transform.EulerAngles;
        yaw = e.Y;
        pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    protected override void Update()
    {
        var input = World.Input;
        // Real time, so the camera still flies while game time is frozen.
        float dt = World.Clock.UnscaledDeltaTime;
        if (alwaysLook || input.GetMouseButton(MouseButton.Right))
        {
            var d = input.MouseDelta;
            yaw += d.X * lookSensitivity;
            pitch = Math.Clamp(pitch + d.Y * lookSensitivity, -89f, 89f);
        }
        Transform.Rotation = MathUtil.Euler(pitch, yaw, 0f);

        var move = Vector3.Zero;
        if (input.GetKey(Key.W) || input.GetKey(Key.Up)) move.Z += 1f;
        if (input.GetKey(Key.S) || input.GetKey(Key.Down)) move.Z -= 1f;
        if (input.GetKey(Key.D) || input.GetKey(Key.Right)) move.X += 1f;
        if (input.GetKey(Key.A) || input.GetKey(Key.Left)) move.X -= 1f;
        float vertical = (input.GetKey(Key.E) ? 1f : 0f) - (input.GetKey(Key.Q) ? 1f : 0f);
        if (move == Vector3.Zero && vertical == 0f) return;
        float v = speed * (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? fastMultiplier : 1f) * dt;
        var world = Transform.TransformDirection(move) + Vector3.UnitY * vertical;
        Transform.Position += world * v;
    }
}
