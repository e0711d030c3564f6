namespace ArStudio.Platform.Engine;

/// <summary>
/// The platform services the host chose at start-up (asset store, camera provider, social SDK …), by interface
/// type. The registry owns them: at shutdown the disposable ones are released, last registered first.
/// </summary>
public sealed class ServiceRegistry
{
    /// <summary>How long one service may take to shut down before the rest go on without it.</summary>
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(5);

    private readonly Dictionary<Type, object> _services = new();
    private readonly List<object> _owned = new();

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/>; it is released at shutdown, even once replaced.</summary>
    public void Register<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        if (!_owned.Any(o => ReferenceEquals(o, service))) _owned.Add(service);
    }

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Releases every disposable service in reverse order of registration; a failing one is logged and the rest still go.</summary>
    internal void Shutdown(Log log)
    {
        var owned = _owned.ToArray();
        _owned.Clear();
        _services.Clear();
        for (int i = owned.Length - 1; i >= 0; i--)
        {
            var service = owned[i];
            try
            {
                if (service is IAsyncDisposable async)
                {
                    if (!async.DisposeAsync().AsTask().Wait(ShutdownTimeout))
                        log.Warning($"Shutting down {service.GetType().Name} took over {ShutdownTimeout.TotalSeconds:0} s; going on without it");
                }
                else (service as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                log.Exception($"Shutting down {service.GetType().Name} failed", e is AggregateException { InnerExceptions.Count: 1 } a ? a.InnerException! : e);
            }
        }
    }
}
