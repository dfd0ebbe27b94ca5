using Vexmoor.Engine;

namespace Vexmoor.GameUtils;

/// <summary>
/// Puts the request manager, analytics, translations and local notifications under the publisher root. The
/// scene builder calls <see cref="AddTo"/> on the root before adding it to the scene, so the root finds them.
/// </summary>
public static class PublisherDataLayout
{
    public static void AddTo(Transform root)
    {
        new SceneObject("Requests", root).AddComponent<RequestManager>();
        new SceneObject("Analytics", root).AddComponent<AnalyticsManager>();
        var i18n = new SceneObject("I18n", root);
        I18nManager manager = i18n.AddComponent<I18nManager>();
        manager.i18NResourcesManager = new SceneObject("I18nResources", i18n.Transform).AddComponent<I18nResourcesManager>();
        new SceneObject("PushNotifications", root).AddComponent<PushNotificationManager>();
    }
}
