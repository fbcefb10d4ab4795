/*
 * Checks that the static Screen takes its values from the backend of the Stage constructed last. A
 * backend with its own metrics is used as it is, and a headless one gets the default DPI and a
 * fully safe screen.
 */
using System.Drawing;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Ui;

namespace Hearth.Tests.Platform;

public sealed class ScreenTests
{
    sealed class NotchedBackend : IStageBackend, IScreenMetrics
    {
        public int ScreenWidth => 1080;

        public int ScreenHeight => 2340;

        public float Dpi => 420f;

        /// <summary>
        /// Leaves 80 units at one end and 2340 - 80 - 2200 = 60 at the other, so it cannot pass for
        /// the whole screen.
        /// </summary>
        public RectangleF SafeArea => new(0, 80, 1080, 2200);

        public void Apply(StageSettings settings)
        {
        }

        public void Render(Stage stage, Gui gui)
        {
        }

        public void Shutdown()
        {
        }
    }

    [Fact]
    public void HeadlessScreenIsTheBackendSizeWithTheWholeScreenSafe()
    {
        var backend = new HeadlessBackend(800, 600);
        _ = new Stage(backend);

        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Assert.Equal(new RectangleF(0, 0, 800, 600), Screen.SafeArea);
        Assert.Equal(Screen.DefaultDpi, Screen.Dpi);

        backend.ScreenWidth = 1024;
        // Screen follows the backend's current size, with no new Stage needed.
        Assert.Equal(1024, Screen.Width);
        Assert.Equal(1024, Screen.SafeArea.Width);
    }

    [Fact]
    public void BackendThatKnowsItsScreenIsBelieved()
    {
        _ = new Stage(new NotchedBackend());

        Assert.Equal(420f, Screen.Dpi);
        Assert.Equal(new RectangleF(0, 80, 1080, 2200), Screen.SafeArea);
    }
}
