using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Targeting;

/// <summary>Turns a particle system's emission to follow another object's heading in the play plane.</summary>
public sealed class ParticleDirectionSync : Behaviour
{
    /// <summary>Degrees added to the target's heading.</summary>
    public float deltaAngle;
    public Transform? targetTransform;
    private int seenVersion = -1;

    protected override void Update()
    {
        if (targetTransform == null || targetTransform.Version == seenVersion) return;
        seenVersion = targetTransform.Version;
        Sync();
    }

    public void Sync()
    {
        if (targetTransform == null) return;
        Transform.EulerAngles = new Vector3(targetTransform.EulerZ + deltaAngle, -90f, 0f);
    }
}

/// <summary>Keeps a particle system's particles turned with another object (its start rotation, and once its live particles).</summary>
public sealed class ParticleRotationSync : Behaviour
{
    public bool isSingle;
    /// <summary>Degrees.</summary>
    public float deltaAngle;
    public Transform? targetTransform;
    public ParticleSystem? particleSystem;

    private bool firstFrameDone;
    private float waitLeft;

    private float Angle => deltaAngle - (targetTransform?.EulerZ ?? 0f);

    protected override void Awake()
    {
        particleSystem ??= GetComponent<ParticleSystem>();
        if (particleSystem != null) particleSystem.StartRotation = Angle;
    }

    protected override void OnEnable()
    {
        firstFrameDone = false;
        waitLeft = 0f;
    }

    // End of frame: the first one sets the rotation (and turns the live particles when not single);
    // a single burst then sets it again once per run of the system, others every frame.
    protected override void LateUpdate()
    {
        var ps = particleSystem;
        if (ps == null) return;
        if (!firstFrameDone)
        {
            firstFrameDone = true;
            ps.StartRotation = Angle;
            if (isSingle) { waitLeft = ps.Duration; return; }
            TurnLiveParticles(ps);
            return;
        }
        if (!isSingle) { ps.StartRotation = Angle; return; }
        waitLeft -= Time.DeltaTime;
        if (waitLeft > 0f) return;
        ps.StartRotation = Angle;
        waitLeft = ps.Duration;
    }

    private Particle[]? buffer;

    private void TurnLiveParticles(ParticleSystem ps)
    {
        if (buffer == null || buffer.Length < ps.MaxParticles) buffer = new Particle[ps.MaxParticles];
        int n = ps.GetParticles(buffer);
        float a = Angle;
        for (int i = 0; i < n; i++) buffer[i].Rotation = a;
        ps.SetParticles(buffer, n);
    }
}
