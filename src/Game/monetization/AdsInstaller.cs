using System.Globalization;
using System.Reflection;
using Autofac;
using Autofac.Core.Activators.Reflection;
using Autofac.Features.ResolveAnything;
using CasWrapper;
using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads;
using PebblewickGames.Environment.Ads;
using Swarmline.Engine;
using Swarmline.Game.Content;
using AdsService = DefaultNamespace.AdsService;
using RevenueDeliveryService = DefaultNamespace.RevenueDeliveryService;

namespace _Scripts;

/// <summary>
/// The boot scene's composition root. It binds the fallback policy, the creator and the routine runner,
/// builds the container, makes the mediation adapter (which starts the SDK) and, once the SDK reports
/// its start, binds the ads service, the show commands, the policy and the revenue reporter in a child
/// scope, puts up the ads view and loads the stored level. Advertising never blocks play: on a start
/// error, or with no report within <see cref="StartTimeout"/> seconds of real time, the level loads
/// without the ads services. The installer is made once a run and outlives every level.
/// </summary>
public sealed class AdsInstaller : Component
{
    /// <summary>Longest wait, in seconds of real time, for the SDK's start report.</summary>
    public const double StartTimeout = 10.0;

    public DefaultAdsServerConfig? _defaultAdsServerConfig;
    public IAdsService? adsService;

    private CasSdkAds? _casSdkAds;
    private IContainer? _container;
    private ILifetimeScope? _adsScope;
    private IDisposable? _quitSubscription;
    private double _startedAt;
    private bool _waiting;
    private string? _startFailure;

    /// <summary>Where the outside services are; scene data set by the host.</summary>
    public AdsEndpoints Endpoints { get; set; } = AdsEndpoints.Offline;

    /// <summary>The container once built; its child scope holds the ads services.</summary>
    public ILifetimeScope? Container => _adsScope ?? _container;

    /// <summary>True once the ads services are bound.</summary>
    public bool AdsReady => _adsScope is not null;

    /// <summary>True once the boot gave up on the SDK and loaded the level without adverts.</summary>
    public bool StartedWithoutAds { get; private set; }

    /// <summary>True once the boot has loaded the stored level, with the ads services or without them.</summary>
    public bool HandedOver => AdsReady || StartedWithoutAds;

    /// <summary>Steps 1 to 3: the fallback policy asset, the creator and the routine runner.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="builder"/> is null.</exception>
    /// <exception cref="InvalidOperationException">No fallback policy is set.</exception>
    public void InstallBindings(ContainerBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        DefaultAdsServerConfig config = _defaultAdsServerConfig
            ?? throw new InvalidOperationException("The boot scene's ads installer has no fallback ads policy.");
        builder.RegisterInstance(config).AsSelf().ExternallyOwned();
        builder.RegisterType<CreatorInDiContainer>().As<ICreator>().AsSelf().SingleInstance().AutoActivate();
        new CoroutineInstaller().InstallBindings(builder, Engine);
    }

    /// <summary>Tells the boot that the SDK reported a start-up error; the level then loads without adverts.</summary>
    public void ReportStartFailure(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        _startFailure ??= reason;
    }

    protected override void Start()
    {
        var builder = new ContainerBuilder();
        builder.RegisterSource(new AnyConcreteTypeNotAlreadyRegisteredSource(t => t == typeof(CasSdkAds) || t.Namespace == "Wrapper" || t.Namespace == "CasWrapper"));
        builder.RegisterInstance(Engine).ExternallyOwned();
        builder.RegisterInstance(Endpoints).ExternallyOwned();
        InstallBindings(builder);
        _container = builder.Build();
        _quitSubscription = Engine.Application.OnQuitting(DisposeContainer);

        // Start-up work runs on the built container: steps 4 and 5.
        _startedAt = Engine.Time.UnscaledTime;
        try
        {
            _casSdkAds = _container.Resolve<CasSdkAds>();
        }
        catch (Exception e) when (e is InvalidOperationException or Autofac.Core.DependencyResolutionException)
        {
            StartWithoutAds("the mediation SDK could not be started: " + e.Message);
            return;
        }
        IMediationNetworkInitializer initializer = _casSdkAds.Builder.Initializer;
        if (initializer.IsInitialized)
        {
            InitAds(_casSdkAds);
            return;
        }
        _waiting = true;
        initializer.OnMediationInitialized += () => InitAds(_casSdkAds);
        // The ads services' constructors are compiled on a worker while the SDK starts, not in the frame that binds them.
        _ = Task.Run(CompileServiceConstructors);
    }

    protected override void Update()
    {
        if (!_waiting)
        {
            return;
        }
        if (_startFailure is not null)
        {
            StartWithoutAds("the mediation SDK reported a start-up error (" + _startFailure + ")");
        }
        else if (Engine.Time.UnscaledTime - _startedAt >= StartTimeout)
        {
            StartWithoutAds($"the mediation SDK did not report its start within {StartTimeout.ToString(CultureInfo.InvariantCulture)} s");
        }
    }

    private void InitAds(CasSdkAds casSdkAds)
    {
        if (_adsScope is not null || StartedWithoutAds || _container is null)
        {
            // A start reported after the boot gave up is not awaited.
            return;
        }
        IAdsService service;
        try
        {
            service = casSdkAds.CreateAdsService();
        }
        catch (InvalidOperationException e)
        {
            StartWithoutAds("the ads service could not be built: " + e.Message);
            return;
        }
        _waiting = false;
        adsService = service;
        _adsScope = _container.BeginLifetimeScope(b =>
        {
            b.RegisterInstance(service).As<IAdsService>().ExternallyOwned();
            b.RegisterType<CommandAdsFactory>().AsSelf().SingleInstance().AutoActivate();
            b.RegisterInstance<SkipAdsCondition>(static () => false);
            b.RegisterType<AdsService>().AsSelf().AsImplementedInterfaces().SingleInstance().AutoActivate();
            b.RegisterType<RevenueDeliveryService>().AsSelf().SingleInstance().AutoActivate();
            b.RegisterType<AdAnalyticsReporter>().AsSelf().AsImplementedInterfaces().SingleInstance().AutoActivate();
        });
        CreatorInDiContainer creator = _container.Resolve<CreatorInDiContainer>();
        creator.Scope = _adsScope;
        // The view is injected only now that the policy is bound; it is marked to survive the level load below.
        GameObject view = creator.InstantiatePrefab(AdsViewTemplate.Template);
        view.DontDestroyOnLoad();
        LoadLevel();
    }

    // What InitAds makes once the SDK has started.
    private static readonly Type[] ServiceTypes = [typeof(CommandAdsFactory), typeof(AdsService), typeof(RevenueDeliveryService), typeof(AdAnalyticsReporter)];

    private static void CompileServiceConstructors()
    {
        foreach (Type type in ServiceTypes)
        {
            foreach (ConstructorInfo constructor in type.GetConstructors())
            {
                // The compiled constructor is kept in the container library's shared cache.
                _ = new ConstructorBinder(constructor);
            }
        }
    }

    private void StartWithoutAds(string why)
    {
        _waiting = false;
        StartedWithoutAds = true;
        Engine.Log.Warning("Playing without adverts: " + why + ".");
        LoadLevel();
    }

    private void LoadLevel()
    {
        string name = "Level_" + SaveController.GetLevel().ToString(CultureInfo.InvariantCulture);
        if (!Engine.Scenes.Exists(name))
        {
            Engine.Log.Error($"The stored level names scene '{name}', which does not exist; starting {BootLoader.FallbackScene} instead.");
            name = BootLoader.FallbackScene;
        }
        Engine.Scenes.LoadScene(name);
    }

    private void DisposeContainer()
    {
        _quitSubscription?.Dispose();
        _quitSubscription = null;
        // Disposing the scope disposes the policy, the reporter and its delivery.
        _adsScope?.Dispose();
        _adsScope = null;
        _container?.Dispose();
        _container = null;
    }
}
