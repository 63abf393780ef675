using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The posable parts of a character: named transforms of rigid parts with the rest pose (local position and
/// rotation) they had when added. A pose moves each part relative to its rest pose.
/// </summary>
public sealed class AnimationRig
{
    private readonly List<Transform> _bones = new();
    private readonly List<Vector3> _restPositions = new();
    private readonly List<Quaternion> _restRotations = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public int BoneCount => _bones.Count;

    /// <summary>Adds a part under a unique name, keeping its current local position and rotation as its rest pose.</summary>
    /// <returns>The part's index, used by poses.</returns>
    public int AddBone(string name, Transform transform)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(transform);
        if (_index.ContainsKey(name)) throw new ArgumentException($"The rig already has a part '{name}'.", nameof(name));
        int i = _bones.Count;
        _bones.Add(transform);
        _restPositions.Add(transform.LocalPosition);
        _restRotations.Add(transform.LocalRotation);
        _index.Add(name, i);
        return i;
    }

    /// <summary>The index of a named part, or -1.</summary>
    public int IndexOf(string name) => name != null && _index.TryGetValue(name, out int i) ? i : -1;

    public Transform GetBone(int index) => _bones[index];

    public Vector3 GetRestPosition(int index) => _restPositions[index];

    public Quaternion GetRestRotation(int index) => _restRotations[index];

    /// <summary>Puts every part back to its rest pose.</summary>
    public void ResetToRest()
    {
        for (int i = 0; i < _bones.Count; i++)
        {
            var t = _bones[i];
            if (!t.IsAlive) continue;
            t.LocalPosition = _restPositions[i];
            t.LocalRotation = _restRotations[i];
        }
    }

    /// <summary>Writes a pose onto the parts: rest position + offset, rest rotation then the pose's rotation.</summary>
    public void Apply(Pose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        int n = Math.Min(_bones.Count, pose.Count);
        for (int i = 0; i < n; i++)
        {
            var t = _bones[i];
            if (!t.IsAlive) continue;
            ref readonly var p = ref pose[i];
            // The transform normalises the rotation it is given.
            t.SetLocalPositionAndRotation(_restPositions[i] + p.Offset, p.Rotation * _restRotations[i]);
        }
    }
}

/// <summary>One part's displacement from its rest pose.</summary>
public struct BonePose
{
    public Quaternion Rotation;
    public Vector3 Offset;

    public static readonly BonePose Identity = new() { Rotation = Quaternion.Identity };

    /// <summary>Blends two displacements: offsets linearly, rotations along the shorter arc.</summary>
    public static BonePose Lerp(in BonePose a, in BonePose b, float t) => new()
    {
        Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
        Offset = Vector3.Lerp(a.Offset, b.Offset, t),
    };
}

/// <summary>
/// A displacement per rig part, written by clips. Sized once for a rig and reused every frame. Helpers take
/// angles in degrees about the part's local (parent-space) axes.
/// </summary>
public sealed class Pose
{
    private readonly BonePose[] _bones;

    public Pose(int boneCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(boneCount);
        _bones = new BonePose[boneCount];
        Reset();
    }

    public int Count => _bones.Length;

    public ref BonePose this[int index] => ref _bones[index];

    /// <summary>Every part at rest.</summary>
    public void Reset() => System.Array.Fill(_bones, BonePose.Identity);

    /// <summary>Sets a part's rotation from Euler angles in degrees (applied x, then y, then z); ignores index -1.</summary>
    public void Rotate(int bone, float xDegrees, float yDegrees = 0f, float zDegrees = 0f)
    {
        if ((uint)bone >= (uint)_bones.Length) return;
        _bones[bone].Rotation = Euler(xDegrees, yDegrees, zDegrees);
    }

    /// <summary>Sets a part's offset from its rest position; ignores index -1.</summary>
    public void Offset(int bone, Vector3 offset)
    {
        if ((uint)bone >= (uint)_bones.Length) return;
        _bones[bone].Offset = offset;
    }

    /// <summary>Copies another pose of the same size.</summary>
    public void CopyFrom(Pose other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other._bones.AsSpan(0, Math.Min(other.Count, Count)).CopyTo(_bones);
    }

    /// <summary>Moves this pose towards <paramref name="other"/> by <paramref name="t"/> (0 keeps it, 1 takes the other).</summary>
    public void BlendTowards(Pose other, float t)
    {
        ArgumentNullException.ThrowIfNull(other);
        int n = Math.Min(other.Count, Count);
        for (int i = 0; i < n; i++) _bones[i] = BonePose.Lerp(_bones[i], other._bones[i], t);
    }

    private const float DegToRad = MathF.PI / 180f;

    public static Quaternion Euler(float xDegrees, float yDegrees, float zDegrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDegrees * DegToRad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yDegrees * DegToRad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, xDegrees * DegToRad);
}
