using PipTumble.Desktop;

namespace PipTumble.Tests.Host;

/// <summary>The event record the window's input is read from, against the SDL release that hands it out.</summary>
public class SdlEventLayoutTests
{
    [Theory]
    [InlineData(2, 0, 0, true)]
    [InlineData(2, 32, 10, true)]
    [InlineData(3, 2, 0, false)]
    [InlineData(1, 2, 15, false)]
    public void TheRecordIsReadOnlyFromAnSdl2Release(byte major, byte minor, byte patch, bool readable)
    {
        var problem = SdlEventLayout.Problem(new SdlVersion { major = major, minor = minor, patch = patch });
        if (readable) Assert.Null(problem);
        else Assert.Contains($"SDL {major}.{minor}.{patch}", problem);
    }
}
