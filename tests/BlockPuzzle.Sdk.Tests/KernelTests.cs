/*
 * Runs the service kernel inside a simulated game and checks how it loads, times out, registers
 * services and looks them up. Each test builds an SdkRun, calls CreateServiceLayer with a callback
 * that adds the services it needs, moves the clock with Step or StepSeconds, then reads the static
 * Kernel, the captured logs and the recorded analytics. KernelLoaded is a static event, so
 * handlers that must see it are added before the frames that raise it. Times are checked on both
 * sides of a limit, so changing a kernel interval shows up here as a count that is off.
 */
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Testing.Fakes.Kernel;

namespace BlockPuzzle.Sdk.Tests;

public class KernelTests
{
    private class BasePurchaserLike : BaseService { }

    private sealed class ShopPurchaser : BasePurchaserLike
    {
        /// <summary>
        /// Returning the base type makes the kernel file this component under BasePurchaserLike, so
        /// a strict Resolve by ShopPurchaser finds no entry.
        /// </summary>
        public override Type GetThisType() => typeof(BasePurchaserLike);
    }

    private sealed class CountingView : KernelLoadedView
    {
        public int Calls;
        public override void OnKernelLoaded() => Calls++;
    }

    [Fact]
    public void With_no_services_the_kernel_is_loaded_on_the_next_frame_and_late_subscribers_are_never_called()
    {
        using var run = new SdkRun();
        var raised = 0;
        Kernel.KernelLoaded.Action += () => raised++;
        run.CreateServiceLayer();
        Assert.False(Kernel.IsReady());

        run.Host.Step();

        Assert.True(Kernel.IsReady());
        Assert.Equal(1, raised);
        var late = 0;
        Kernel.KernelLoaded.Action += () => late++;
        // Two more seconds of frames show that the event isn't replayed: a handler added once the
        // kernel is ready has to check IsReady itself.
        run.Host.StepSeconds(2);
        Assert.Equal(0, late);
        Assert.True(run.Logs.Contains("current game doesn't have CustomParameterRetriever'"));
        Assert.IsType<DummyLogParameterValueRetriever>(Kernel.ParameterValueRetriever);
    }

    [Fact]
    public void A_service_that_never_initializes_times_the_kernel_out_at_thirty_seconds_and_consent_can_still_make_it_ready()
    {
        using var run = new SdkRun();
        SlowService slow = null!;
        RecordingKernelAnalytics analytics = null!;
        var raised = 0;
        Kernel.KernelLoaded.Action += () => raised++;
        var kernel = run.CreateServiceLayer((go, k) =>
        {
            analytics = go.AddComponent<RecordingKernelAnalytics>();
            slow = go.AddComponent<SlowService>();
        });
        // The warning starts with the full type name, so the counts below match this service's
        // lines only.
        var notReady = typeof(SlowService).FullName + " is not ready SlowService";

        // Counts are totals since the start: none at 14.5 s, one at 15.5 s, three at 29.5 s and
        // five at 30.5 s. KernelLoaded and the analytics event are still held back at 29.5 s,
        // which puts the limit between the last two checks.
        run.Host.StepSeconds(14.5f);
        Assert.Equal(0, run.Logs.Count(notReady));
        run.Host.StepSeconds(1f);
        Assert.Equal(1, run.Logs.Count(notReady));
        run.Host.StepSeconds(14f);
        Assert.Equal(3, run.Logs.Count(notReady));
        Assert.Equal(0, raised);
        Assert.DoesNotContain(analytics.Sent, s => s.StartsWith("service_not_ready", StringComparison.Ordinal));

        run.Host.StepSeconds(1f);
        Assert.Equal(1, raised);
        Assert.Equal(5, run.Logs.Count(notReady));
        Assert.Contains("service_not_ready name=SlowService", analytics.Sent);
        Assert.True(run.Logs.Contains("time out CheckService ready"));
        // At the time out KernelLoaded is raised although IsReady stays false, so a handler can't
        // take the event as proof that the services work.
        Assert.True(kernel.timedOut);
        Assert.False(Kernel.IsReady());
        Assert.Equal(1, slow.Registered);

        // The consent check alone doesn't make the kernel ready, because the service still reports
        // itself uninitialized a second later. Once Initialized is set, readiness follows within
        // 0.2 s, and KernelLoaded isn't raised a second time.
        kernel.CheckConsent();
        run.Host.StepSeconds(1f);
        Assert.False(Kernel.IsReady());
        slow.Initialized = true;
        run.Host.StepSeconds(0.2f);
        Assert.True(Kernel.IsReady());
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Services_register_once_a_second_after_start_and_the_analytics_front_too()
    {
        using var run = new SdkRun();
        SlowService slow = null!;
        SlowService front = null!;
        run.CreateServiceLayer((go, k) =>
        {
            slow = go.AddComponent<SlowService>();
            // The front may sit outside the kernel's object; it is registered the same way.
            front = run.Host.Engine.CreateObject("front").AddComponent<SlowService>();
            k.fireBase = front;
        });
        // Registration falls between 0.9 s and 1.1 s. The further three seconds leave the count at
        // 1, so the timer doesn't register the same service again.
        run.Host.StepSeconds(0.9f);
        Assert.Equal(0, slow.Registered);
        run.Host.StepSeconds(0.2f);
        Assert.Equal(1, slow.Registered);
        Assert.Equal(1, front.Registered);
        run.Host.StepSeconds(3f);
        Assert.Equal(1, slow.Registered);
    }

    [Fact]
    public void A_kernel_loaded_view_started_before_loading_waits_and_one_started_after_is_called_in_its_start()
    {
        using var run = new SdkRun();
        SlowService slow = null!;
        run.CreateServiceLayer((go, k) => slow = go.AddComponent<SlowService>());
        var early = run.Host.Engine.CreateObject("early").AddComponent<CountingView>();
        // Two seconds are enough for registration but the service isn't initialized, so the view
        // is still waiting.
        run.Host.StepSeconds(2f);
        Assert.Equal(0, early.Calls);

        slow.Initialized = true;
        run.Host.Step(2);
        Assert.True(Kernel.IsReady());
        Assert.Equal(1, early.Calls);

        var late = run.Host.Engine.CreateObject("late").AddComponent<CountingView>();
        // This view starts after loading, so it gets its call in its first frame instead of
        // waiting for an event that has already passed.
        run.Host.Step();
        Assert.Equal(1, late.Calls);
        run.Host.Step(10);
        Assert.Equal(1, early.Calls);
        Assert.Equal(1, late.Calls);
    }

    [Fact]
    public void Resolve_uses_the_registration_type_and_ResolveDirty_also_finds_the_concrete_type()
    {
        using var run = new SdkRun();
        ShopPurchaser shop = null!;
        run.CreateServiceLayer((go, k) => shop = go.AddComponent<ShopPurchaser>());

        Assert.Same(shop, Kernel.Resolve<BasePurchaserLike>());
        // Resolve goes by the registration type alone and throws on a miss, while ResolveDirty
        // also accepts the concrete type and answers null when nothing fits.
        Assert.Throws<KeyNotFoundException>(() => Kernel.Resolve<ShopPurchaser>());
        Assert.Same(shop, Kernel.ResolveDirty<ShopPurchaser>());
        Assert.Null(Kernel.ResolveDirty<SlowService>());
        Assert.True(run.Logs.Contains(typeof(BasePurchaserLike).ToString()));
    }

    [Fact]
    public void A_second_service_with_the_same_registration_type_stops_creation_with_a_clear_error()
    {
        using var run = new SdkRun();
        run.CreateServiceLayer((go, k) =>
        {
            go.AddComponent<SlowService>();
            // The second service sits on a child object, so the duplicate is found across the
            // hierarchy and not just on one object. The error reaches the log rather than the
            // caller, and the kernel stays unready.
            run.Host.Engine.CreateObject("child", go.transform).AddComponent<SlowService>();
        });
        run.Host.StepSeconds(1f);
        Assert.True(run.Logs.Contains("two services registered as SlowService"));
        Assert.False(Kernel.IsReady());
    }

    /// <summary>
    /// The rows fit division by 1000 rounded down: 6999 gives 6 and 7000 gives 7, whereas 7000 /
    /// 1024 would give 6. The pairs 4095 and 5000, and 6999 and 7000, lie on either side of a
    /// segment change.
    /// </summary>
    [Theory]
    [InlineData(2000, 2, DeviceSegment.low_end)]
    [InlineData(4095, 4, DeviceSegment.mid_range_low)]
    [InlineData(5000, 5, DeviceSegment.mid_range_high)]
    [InlineData(6999, 6, DeviceSegment.mid_range_high)]
    [InlineData(7000, 7, DeviceSegment.high_end)]
    public void Memory_size_gives_whole_gigabytes_and_a_device_segment(int megabytes, int gigabytes, DeviceSegment segment)
    {
        using var run = new SdkRun(megabytes);
        run.CreateServiceLayer();
        run.Host.Step();
        Assert.Equal(gigabytes, Kernel.ram);
        Assert.Equal(segment, Kernel.segment);
    }

    [Fact]
    public void Device_facts_go_to_analytics_after_the_first_good_fetch_once_per_installation()
    {
        // Both passes share this store, so the second SdkRun behaves like a later launch of the
        // same installation.
        var prefs = new MemoryPrefsStore();
        for (var launch = 0; launch < 2; launch++)
        {
            using var run = new SdkRun(6000, prefs);
            RecordingKernelAnalytics analytics = null!;
            run.CreateServiceLayer((go, k) => k.fireBase = analytics = go.AddComponent<RecordingKernelAnalytics>());
            run.Host.Step();
            // A failed fetch must not send the device facts or use up their one chance, so the
            // good fetch after it still sends them on the first launch.
            run.Remote.NextFetchFails();
            run.Fetch();
            Assert.DoesNotContain(analytics.Sent, s => s.StartsWith("property", StringComparison.Ordinal));

            run.Remote.NextFetchSucceeds();
            run.Fetch(first: false);
            var properties = analytics.Sent.Where(s => s.StartsWith("property", StringComparison.Ordinal)).ToList();
            if (launch == 0) Assert.Equal(new[] { "property system_memory=6", "property device_segment=mid_range_high" }, properties);
            else Assert.Empty(properties);
            Assert.Equal(1, prefs.GetInt("logSystemState"));
        }
    }

    [Fact]
    public void The_frame_rate_sample_is_sent_every_18000_frames_as_a_multiple_of_three()
    {
        using var run = new SdkRun();
        RecordingKernelAnalytics analytics = null!;
        run.CreateServiceLayer((go, k) => analytics = go.AddComponent<RecordingKernelAnalytics>());
        // Stopping ten frames short and then going ten past 18,000 crosses the limit once, and
        // Assert.Single fails if a second sample is sent.
        run.Host.Step(17990);
        Assert.DoesNotContain(analytics.Sent, s => s.StartsWith("statistics", StringComparison.Ordinal));
        run.Host.Step(20);
        var sample = Assert.Single(analytics.Sent, s => s.StartsWith("statistics", StringComparison.Ordinal));
        Assert.Equal("statistics fps_value=60", sample);
    }
}
