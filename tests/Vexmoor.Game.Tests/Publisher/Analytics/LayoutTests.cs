using Vexmoor.Engine;
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Publisher.Analytics;

public sealed class LayoutTests
{
    [Fact]
    public void The_root_finds_every_manager_of_the_layout_and_a_label_is_translated_at_its_creation_and_notifications_are_kept_beside_the_preferences()
    {
        using var world = new TestWorld();
        {
            world.Store.SetString(VxDataManager.LANGUAGE + "1", "FR");
            var root = new SceneObject("VxManager");
            VxManager vx = root.AddComponent<VxManager>();
            vx.vxConfig = new VxConfig();
            new SceneObject("Data", root.Transform).AddComponent<VxDataManager>();
            PublisherDataLayout.AddTo(root.Transform);
            var screen = new SceneObject("Screen");
            Label play = screen.AddComponent<Label>();
            play.Text = "PLAY";
            screen.AddComponent<I18nElement>();

            world.Runtime.AddToScene(root, screen);
            world.Step();

            Assert.NotNull(vx.requestManager);
            Assert.NotNull(vx.analyticsManager);
            Assert.NotNull(vx.i18nManager);
            Assert.NotNull(vx.pushNotificationManager);
            Assert.Equal("JOUER", play.Text);
            Assert.NotNull(vx.i18nManager!.GetCurrentStrite());
            // The notification list sits next to the preferences in use, not in the real data folder.
            Assert.True(File.Exists(Path.Combine(world.Folder, LocalNotifications.FILE_NAME)));
        }
    }
}
