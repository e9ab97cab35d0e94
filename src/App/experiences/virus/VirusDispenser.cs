using System.Numerics;
using Corvana.Engine;

namespace Virus;

/// <summary>
/// Launches virus particles at random intervals towards <see cref="target"/>. The wait between two particles is a random
/// 0.5..<see cref="baseCooldown"/> seconds, shortened by the controller's smile value (the rate runs from 1 to 2, raised to
/// <see cref="rateExponent"/>). The first particle leaves in the first frame.
/// </summary>
public class VirusDispenser : Behaviour
{
    public float rateExponent = 1f;
    public float baseCooldown = 10f;
    /// <summary>Noise added to the launch direction.</summary>
    public float spread = 1f;
    /// <summary>Strength of the launch force.</summary>
    public float intialForce = 1000f;
    /// <summary>Largest vertical offset of the spawn point, either way.</summary>
    public float verticalNoise = 3f;
    public VirusPart? particleTemplate;
    public Transform? target;
    /// <summary>Parent of the new particles; set by the runner.</summary>
    public SceneObject? virusContainer;
    /// <summary>Source of the smile value; set by the runner; may be empty.</summary>
    public VirusController? controller;
    /// <summary>Time left until the next particle, in rate-weighted seconds.</summary>
    public float countDown;
    public float rate = 1f;

    protected override void OnFrame()
    {
        UpdateValues();
        countDown -= Time.Delta * MathF.Pow(rate, rateExponent);
        if (countDown < 0)
        {
            Dispense();
            countDown = Rand.Range(0.5f, baseCooldown);
        }
    }

    public void UpdateValues()
    {
        if (controller != null) rate = controller.smile + 1f;
    }

    /// <summary>Makes one particle and launches it.</summary>
    public SceneObject? Dispense()
    {
        if (particleTemplate == null || particleTemplate.IsDestroyed)
        {
            Log.Warning($"\"{Object.Name}\": the dispenser has no particle template.");
            return null;
        }
        var template = particleTemplate.Object;
        var particle = SceneObject.Instantiate(template, Transform.Position, template.Transform.Rotation);
        particle.Transform.Position += particle.Transform.Up * (verticalNoise * (2 * Rand.Value - 1));
        if (virusContainer != null) particle.Transform.SetParent(virusContainer.Transform, worldPositionStays: true);
        var body = particle.GetBehaviour<RigidBody>();
        if (body != null)
        {
            body.Constraints = RigidBodyConstraints.None;
            if (target != null)
            {
                var towards = target.Position - Transform.Position;
                var direction = towards.LengthSquared() > 0 ? Vector3.Normalize(towards) : Vector3.Zero;
                body.AddForce(AddNoise(direction, spread) * intialForce);
            }
        }
        var homing = particle.GetBehaviour<Homing>();
        if (homing != null)
        {
            homing.SetTarget(target);
            homing.Enabled = true;
        }
        var roaming = particle.GetBehaviour<Roaming>();
        if (roaming != null) roaming.Enabled = true;
        particle.GetBehaviour<VirusPart>()?.AttachController(controller);
        particle.SetActive(true);
        return particle;
    }

    /// <summary>Adds a random 0..1 times <paramref name="factor"/> to each component: the noise is never negative.</summary>
    public Vector3 AddNoise(Vector3 vector, float factor)
    {
        float r1 = Rand.Value, r2 = Rand.Value, r3 = Rand.Value;
        return new Vector3(vector.X + r1 * factor, vector.Y + r2 * factor, vector.Z + r3 * factor);
    }

    public void AttachController(VirusController? controller) => this.controller = controller;

    public void SetVirusContainer(SceneObject? container) => virusContainer = container;
}
