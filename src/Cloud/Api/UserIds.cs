using System.Globalization;

namespace Stormdrop.Cloud.Api;

/// <summary>User ids travel as text so clients need not care how storage numbers them.</summary>
internal static class UserIds
{
    public static string Format(long id) => id.ToString(CultureInfo.InvariantCulture);
}
