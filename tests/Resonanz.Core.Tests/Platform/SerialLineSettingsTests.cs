/*
 * Checks that SerialLineSettings.Parse accepts speed, data bits, parity and stop bits in short
 * form, ignoring case and extra blanks, and returns null for anything malformed; ToString gives
 * the normalised text back.
 */
using Resonanz.Core.Platform;

namespace Resonanz.Core.Tests.Platform;

public sealed class SerialLineSettingsTests
{
    [Theory]
    [InlineData("115200 8N1", "115200 8N1")]
    [InlineData("19200 8o1", "19200 8O1")]
    [InlineData("  9600   7E2 ", "9600 7E2")]
    [InlineData("115200 9N1", null)]
    [InlineData("115200 8X1", null)]
    [InlineData("115200 8N3", null)]
    [InlineData("fast 8N1", null)]
    [InlineData("-9600 8N1", null)]
    [InlineData("115200", null)]
    [InlineData("", null)]
    public void ShortForm_RoundTripsOrIsRefused(string text, string? parsed) =>
        Assert.Equal(parsed, SerialLineSettings.Parse(text)?.ToString());
}
