using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Core;

public static partial class Utility
{
    /// <summary>Curves, angles between objects and ranges. Angles are in degrees.</summary>
    public static class MathRelate
    {
        const float k_RadToDeg = 57.29578f;

        /// <summary>A point on an arc from <paramref name="from"/> to <paramref name="to"/> rising <paramref name="height"/> above the line at t = 0.5.</summary>
        public static Vector3 Parabola(Vector3 from, Vector3 to, float height, float t)
        {
            float c = Math.Clamp(t, 0f, 1f);
            float arc = 4f * height * t - 4f * height * t * t;
            return new Vector3(
                from.X + (to.X - from.X) * c,
                arc + from.Y + (to.Y - from.Y) * c,
                from.Z + (to.Z - from.Z) * c);
        }

        /// <summary>The quadratic Bézier point at <paramref name="t"/> (not clamped).</summary>
        public static Vector3 GetBezierPoint(float t, Vector3 start, Vector3 center, Vector3 end)
        {
            float u = 1f - t;
            return u * u * start + 2f * t * u * center + t * t * end;
        }

        /// <summary>The z angle of the object's world rotation, turned half round when it is mirrored in x.</summary>
        public static float GetDirectionAngle(Transform target)
        {
            ArgumentNullException.ThrowIfNull(target);
            float a = EulerZ(target.Rotation);
            if (target.LossyScale.X < 0) return a < 90f ? a + 180f : a - 180f;
            return a;
        }

        /// <summary>The angle in the xy plane from <paramref name="source"/> to <paramref name="target"/>, world positions.</summary>
        public static float GetTargetDirectionAngle(Transform source, Transform target)
        {
            ArgumentNullException.ThrowIfNull(source);
            ArgumentNullException.ThrowIfNull(target);
            var s = source.Position;
            var d = target.Position;
            return MathF.Atan2(d.Y - s.Y, d.X - s.X) * k_RadToDeg;
        }

        /// <summary>The rotation about the forward (z) axis that faces from <paramref name="source"/> to <paramref name="target"/>.</summary>
        public static Quaternion GetTargetDirection(Transform source, Transform target)
            => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, GetTargetDirectionAngle(source, target) / k_RadToDeg);

        /// <summary>Maps <paramref name="Invalue"/>, clamped to the raw range, onto the new range.</summary>
        public static float ConvertRange(float RawRangeMin, float RawRangeMax, float NewRangeMin, float NewRangeMax, float Invalue)
        {
            float v = Invalue;
            if (v < RawRangeMin) v = RawRangeMin;
            else if (v > RawRangeMax) v = RawRangeMax;
            return (NewRangeMax - NewRangeMin) / (RawRangeMax - RawRangeMin) * (v - RawRangeMin) + NewRangeMin;
        }

        /// <summary>The number of digits after the point in the number's default text.</summary>
        public static int GetFloatDecimalCount(float number)
        {
            var text = number.ToString(CultureInfo.InvariantCulture);
            int dot = text.IndexOf('.');
            return dot < 0 ? 0 : text.Length - dot - 1;
        }

        // Same convention as the engine's Euler angles (Z, X, Y order), z only, 0 to 360.
        static float EulerZ(Quaternion q)
        {
            float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z)) * k_RadToDeg;
            return z < 0 ? z + 360f : z;
        }
    }
}
