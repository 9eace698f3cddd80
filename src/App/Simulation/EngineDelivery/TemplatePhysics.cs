using Engine.Core;
using Engine.Physics2D;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// Carries the physics settings of a template object over to its copy. Copying a template takes only
/// public and serialised fields, and the physics components keep their settings (body type, gravity,
/// rotation lock, shape, material) in private ones: without this a copied agent would fall back to
/// the defaults, bounce without elasticity and clump together.
/// </summary>
internal static class TemplatePhysics
{
    public static void CopyOnto(GameObject template, GameObject copy)
    {
        if (template.GetComponent<Rigidbody2D>() is { } fromBody && copy.GetComponent<Rigidbody2D>() is { } toBody)
        {
            toBody.bodyType = fromBody.bodyType;
            toBody.gravityScale = fromBody.gravityScale;
            toBody.drag = fromBody.drag;
            toBody.angularDrag = fromBody.angularDrag;
            toBody.mass = fromBody.mass;
            toBody.constraints = fromBody.constraints;
            toBody.sharedMaterial = fromBody.sharedMaterial;
        }

        var fromColliders = template.GetComponents<Collider2D>();
        var toColliders = copy.GetComponents<Collider2D>();
        for (var i = 0; i < Math.Min(fromColliders.Length, toColliders.Length); i++)
        {
            var (from, to) = (fromColliders[i], toColliders[i]);
            to.offset = from.offset;
            to.sharedMaterial = from.sharedMaterial;
            to.isTrigger = from.isTrigger;
            switch (from, to)
            {
                case (CircleCollider2D a, CircleCollider2D b): b.radius = a.radius; break;
                case (BoxCollider2D a, BoxCollider2D b): b.size = a.size; break;
            }
        }
    }
}
