using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>
/// The path of a rotation shake: a chain of random offsets, each roughly opposite the last (turned by up
/// to the randomness angle), optionally fading, ending at zero. Points are drawn as the shake reaches
/// them, so the sequence depends on the seed and the shake, not on the frame rate, and nothing is stored.
/// </summary>
internal struct TweenShake
{
    private Vector3 _strength, _direction, _prev, _next;
    private float _randomness;
    private int _points, _segments, _index;
    private bool _fade;

    public void Begin(SharedRandom random, float duration, int vibrato, Vector3 strength, float randomness, bool fade)
    {
        _strength = strength;
        _randomness = randomness;
        _fade = fade;
        _points = Math.Max(1, (int)MathF.Round(Math.Max(vibrato, 1) * duration));
        _segments = _points + 1;
        _index = 0;
        _prev = Vector3.Zero;
        _direction = RandomUnit(random);
        _next = Point(0);
    }

    /// <summary>Offset in Euler degrees at eased progress <paramref name="e"/>.</summary>
    public Vector3 Offset(SharedRandom random, float e)
    {
        float pos = Math.Clamp(e, 0f, 1f) * _segments;
        int k = Math.Min((int)pos, _segments - 1);
        while (_index < k)
        {
            _index++;
            _prev = _next;
            if (_index == _segments - 1) _next = Vector3.Zero;
            else
            {
                var axis = RandomUnit(random);
                float angle = random.Range(-_randomness, _randomness) * MathUtil.Deg2Rad;
                _direction = Vector3.Transform(-_direction, Quaternion.CreateFromAxisAngle(axis, angle));
                _next = Point(_index);
            }
        }
        float u = Math.Clamp(pos - _index, 0f, 1f);
        return Vector3.Lerp(_prev, _next, u * u * (3f - 2f * u));
    }

    private readonly Vector3 Point(int i)
    {
        float amount = _fade ? 1f - i / (float)_points : 1f;
        return _direction * _strength * amount;
    }

    private static Vector3 RandomUnit(SharedRandom random)
    {
        float z = random.Range(-1f, 1f);
        float a = random.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
