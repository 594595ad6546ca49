using System.Numerics;

namespace Tiptoe.Game;

public partial class FieldOfView
{
    /// <summary>Where one ray of the cone ended: on an obstacle, or at the full view radius.</summary>
    public struct ViewCastInfo
    {
        /// <summary>An obstacle stopped the ray.</summary>
        public bool hit;
        /// <summary>World position where the ray ended.</summary>
        public Vector3 point;
        /// <summary>Length of the ray up to <see cref="point"/>.</summary>
        public float dst;
        /// <summary>Heading of the ray in degrees.</summary>
        public float angle;

        public ViewCastInfo(bool _hit, Vector3 _point, float _dst, float _angle)
        {
            hit = _hit;
            point = _point;
            dst = _dst;
            angle = _angle;
        }
    }
}
