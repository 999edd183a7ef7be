/*
 * Culls spheres against a camera frustum: Set, needed first, stores the camera's axes and side
 * slopes that SeesSphere measures a centre against.
 */
using System.Numerics;

namespace Vedozurod.Desktop;

/// <summary>The camera's view volume in the game's space, for dropping what cannot be seen.</summary>
internal struct ViewVolume
{
    private Vector3 _eye, _forward, _right, _up;
    private float _near, _far, _tanX, _tanY, _secX, _secY;

    /// <summary>
    /// The axes must be unit length, since dot products with them serve as distances.
    /// </summary>
    public void Set(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float fovYDegrees, float aspect, float near, float far)
    {
        _eye = eye; _forward = forward; _right = right; _up = up; _near = near; _far = far;
        // Takes half the full vertical angle, in radians: 90 degrees gives slope 1.
        _tanY = MathF.Tan(fovYDegrees * MathF.PI / 360f);
        _tanX = _tanY * aspect;
        _secX = MathF.Sqrt(1 + _tanX * _tanX);
        _secY = MathF.Sqrt(1 + _tanY * _tanY);
    }

    public readonly bool SeesSphere(Vector3 centre, float radius)
    {
        var d = centre - _eye;
        float z = Vector3.Dot(d, _forward);
        if (z < _near - radius || z > _far + radius) return false;
        float x = Vector3.Dot(d, _right);
        // Pushing a slanted side plane out by the radius shifts it sideways by radius times
        // secant, about 1.41 radii at slope 1.
        if (MathF.Abs(x) > z * _tanX + radius * _secX) return false;
        float y = Vector3.Dot(d, _up);
        return MathF.Abs(y) <= z * _tanY + radius * _secY;
    }
}
