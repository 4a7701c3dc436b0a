namespace Stormdrop.Gameplay;

/// <summary>Marks an array of cumulative cut points for authoring tools; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProbabilityAttribute : Attribute
{
    /// <summary>The colour scheme the cut points are shown in.</summary>
    public string ColorName;

    /// <summary>The member whose entries the cut points belong to.</summary>
    public string DataMember;

    public ProbabilityAttribute(string dataMember, string colors = "Fall")
    {
        DataMember = dataMember;
        ColorName = colors;
    }
}
