using System.Globalization;
using Xunit;

namespace NeonPrecinct.Tests;

/// <summary>
/// Cultures for tests that check the game under a player's culture. With invariant globalization
/// (no ICU) no named culture exists: "en-US", whose numbers read like the invariant culture's, is
/// stood in for by it; a test that needs any other culture is skipped, since the fault it looks
/// for (a comma decimal, a Turkish dotless i) cannot arise there.
/// </summary>
public static class TestCultures
{
    public static CultureInfo Get(string name)
    {
        try { return CultureInfo.GetCultureInfo(name); }
        catch (CultureNotFoundException) when (name == "en-US") { return CultureInfo.InvariantCulture; }
        catch (CultureNotFoundException)
        {
            throw new SkipException($"the culture {name} does not exist with invariant globalization");
        }
    }
}
