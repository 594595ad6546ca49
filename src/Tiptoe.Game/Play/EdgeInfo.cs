using System.Numerics;

namespace Tiptoe.Game;

public partial class FieldOfView
{
    /// <summary>
    /// The two sides of a cut in the cone, as found by bisection. A side the bisection never reached stays at
    /// the zero vector.
    /// </summary>
    public struct EdgeInfo
    {
        /// <summary>Last ray end on the side of the first ray.</summary>
        public Vector3 pointA;
        /// <summary>Last ray end on the side of the second ray.</summary>
        public Vector3 pointB;

        public EdgeInfo(Vector3 _pointA, Vector3 _pointB)
        {
            pointA = _pointA;
            pointB = _pointB;
        }
    }
}
