namespace Tarn.Engine;

/// <summary>Names of the properties every <see cref="Material"/> has; they read and write its own fields.</summary>
public static class MaterialProperty
{
    /// <summary>The main surface colour.</summary>
    public const string Color = "_Color";

    /// <summary>The light the surface gives off by itself.</summary>
    public const string EmissionColor = "_EmissionColor";

    /// <summary>0 for a matte surface, up to 1 for a glossy one.</summary>
    public const string Smoothness = "_Glossiness";

    /// <summary>The colour of the player character's fur; fur parts take their colour from it.</summary>
    public const string FurColor = "_FurColor";
}
