/*
 * Checks that opening a desktop window on Linux with DISPLAY unset throws an exception a caller
 * can catch.
 */
using Engine.Desktop;

namespace Engine.Tests.Desktop;

public class DisplayCheckTests
{
    [Fact]
    public void OpeningWithoutADisplayThrowsInsteadOfCrashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            using var window = new DesktopWindow();
            var ex = Assert.Throws<InvalidOperationException>(window.Open);
            Assert.Contains("no X display", ex.Message);
            Assert.False(window.IsOpen);
        }
        finally
        {
            // Environment variables belong to the whole process, so the old value goes back even
            // when an assertion throws.
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
