namespace Velquin.Game;

/// <summary>
/// The advertising mediation SDK: loads adverts by request and shows a cached one, reporting every step through
/// the listener on the main thread.
/// </summary>
public interface IAdvertisingSdk
{
    void Load(AdvertRequest request, Action<AdvertKind, AdvertEvent, string> listener);

    /// <summary>Shows the cached advert of that kind; <paramref name="sceneType"/> labels where it is shown.</summary>
    void Show(AdvertKind kind, int sceneType);
}
