/*
 * Forwards each call to the resource manager of the current runtime, looked up anew every time, so
 * no manager is cached here across a change of runtime.
 */
namespace Tarrow.Engine;

/// <summary>Static facade over the current runtime's <see cref="ResourceManager"/>.</summary>
public static class Resources
{
    public static ResourceManager Manager => Runtime.Current.GetSystem<ResourceManager>();

    public static void RegisterLoader<T>(string prefix, ResourceLoader<T> loader) where T : class =>
        Manager.RegisterLoader(prefix, loader);

    public static T? Load<T>(string path) where T : class => Manager.Load<T>(path);
    public static ResourceRequest<T> LoadAsync<T>(string path) where T : class => Manager.LoadAsync<T>(path);
    public static void Abandon<T>(ResourceRequest<T> request) where T : class => Manager.Abandon(request);
    public static bool Unload(string path) => Manager.Unload(path);
    /// <summary>
    /// An argument typed as string picks the path overload above; an asset reaches this one through
    /// any other static type.
    /// </summary>
    public static bool Unload(object asset) => Manager.Unload(asset);
    public static int UnloadUnused() => Manager.UnloadUnused();
}
