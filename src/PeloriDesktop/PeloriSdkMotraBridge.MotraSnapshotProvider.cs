using Motra.Platform;

namespace PeloriDesktop;

public sealed partial class PeloriSdkMotraBridge
{
    /// <summary>
    /// The game's snapshot questions. Each one blocks the calling thread while the game answers on its main
    /// thread, so they are asked from the worker only: asked on the main thread they would run inside the
    /// frame that asked them.
    /// </summary>
    public sealed class MotraSnapshotProvider
    {
        public const string InterfaceSuffix = "$MotraSnapshotProvider";

        readonly PlatformProxy proxy;
        readonly Func<bool> onMainThread;

        internal MotraSnapshotProvider(PlatformProxy? proxy, Func<bool> onMainThread)
        {
            this.proxy = Checked(proxy, InterfaceSuffix);
            this.onMainThread = onMainThread;
        }

        public string BuildSnapshot() => Text(Ask("buildSnapshot"), "buildSnapshot");

        public string MigrateSnapshot(string dataJson) => Text(Ask("migrateSnapshot", dataJson), "migrateSnapshot");

        /// <summary>Applies <paramref name="dataJson"/> only if the local snapshot is still <paramref name="expectedLocalJson"/>.</summary>
        public bool TryApplySnapshot(string expectedLocalJson, string dataJson)
            => Ask("tryApplySnapshot", expectedLocalJson, dataJson) is true;

        public void ApplySnapshot(string dataJson) => Ask("applySnapshot", dataJson);

        public bool HasPersistableData(string dataJson) => Ask("hasPersistableData", dataJson) is true;

        object? Ask(string method, params object?[] args)
        {
            if (onMainThread())
                throw new InvalidOperationException("snapshot questions are asked from the platform side's worker, not the main thread");
            return proxy.Invoke(method, args);
        }

        static string Text(object? result, string method)
            => result as string ?? throw new InvalidOperationException(method + " gave no text");
    }
}
