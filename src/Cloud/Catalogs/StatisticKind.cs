namespace Stormdrop.Cloud.Catalogs;

/// <summary>What values a statistic takes within its range.</summary>
internal enum StatisticKind
{
    /// <summary>Whole numbers only, such as a level reached.</summary>
    Integer,

    /// <summary>Any finite number.</summary>
    Number,
}
