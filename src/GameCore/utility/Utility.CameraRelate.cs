using System.Numerics;
using Engine;

namespace Game.Core;

public static partial class Utility
{
    /// <summary>Screen measures in world units (100 pixels to a unit).</summary>
    public static class CameraRelate
    {
        public static Vector2 GetScreenBounds() => new(Screen.Width / 100f, Screen.Height / 100f);
    }
}
