/*
 * Builds shape objects in code: one Create assembles the mesh, renderer and optional collider, and
 * the other calls it, then parents, places and scales the result and may swap its material.
 */
namespace Skyline.Engine;

/// <summary>Ready-made shapes: an object with a mesh, a renderer and the matching collider.</summary>
public static class Primitives
{
    /// <summary>
    /// Handed out by reference, so recolouring it through one shape recolours each shape still
    /// using it.
    /// </summary>
    private static Material? s_default;

    /// <summary>The grey lit material new shapes get (shared).</summary>
    public static Material DefaultMaterial => s_default.OrNull() is { } m && m ? m : s_default = new Material(Shader.Standard) { name = "Default-Material", color = new Color(0.8f, 0.8f, 0.8f) };

    public static GameObject Create(PrimitiveType type, string? name = null, bool withCollider = true)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = DefaultMaterial;
        if (withCollider)
        {
            // There is no default case: a type not listed gets no collider, even with withCollider
            // true.
            switch (type)
            {
                case PrimitiveType.Cube: go.AddComponent<BoxCollider>(); break;
                case PrimitiveType.Sphere: go.AddComponent<SphereCollider>(); break;
                case PrimitiveType.Capsule: case PrimitiveType.Cylinder: go.AddComponent<CapsuleCollider>(); break;
                // A flat box, 10 by 10 units with zero height.
                case PrimitiveType.Plane: go.AddComponent<BoxCollider>().size = new Vector3(10f, 0f, 10f); break;
            }
        }
        return go;
    }

    /// <summary>A shape under <paramref name="parent"/> at a local position and scale, with a material.</summary>
    public static GameObject Create(PrimitiveType type, Transform? parent, Vector3 localPosition, Vector3 localScale, Material? material, string? name = null, bool withCollider = false)
    {
        // withCollider defaults to false in this overload but true in the other.
        var go = Create(type, name, withCollider);
        if (parent != null) go.transform.SetParent(parent, false);
        // Set after parenting, so both values are read in the parent's space.
        go.transform.localPosition = localPosition;
        go.transform.localScale = localScale;
        // Replaces only this renderer's reference; null keeps DefaultMaterial.
        if (material != null) go.GetComponent<MeshRenderer>()!.sharedMaterial = material;
        return go;
    }
}
