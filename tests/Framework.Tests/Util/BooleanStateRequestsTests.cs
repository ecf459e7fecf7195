/*
 * Checks how BooleanStateRequests settles competing requests, each with a source, a priority and a
 * wanted value, into one boolean that it writes to a switch. Make wires it to the _switch field
 * through a setter and a getter that count their calls, so a test can compare both the settled
 * value and how often the switch was touched. In RequestState the first argument files or
 * withdraws a request and the last is the value wanted.
 */
using PondraEngine;
using Tilezoo.Platform;
using static PondraEngine.BooleanStateRequests;

namespace Tilezoo.Framework.Tests.Util;

public sealed class BooleanStateRequestsTests : EngineTest
{
    private bool _switch;
    private int _sets;
    private int _gets;

    private BooleanStateRequests Make(bool defaultState = false, ERequestField idFields = DEFAULT_ID_FIELDS)
    {
        var r = new BooleanStateRequests(
            v =>
            {
                _switch = v;
                _sets++;
            },
            () =>
            {
                _gets++;
                return _switch;
            },
            defaultState,
            idFields);
        // Counting starts after construction, so calls made by the constructor stay out of the
        // numbers the tests compare.
        _sets = 0;
        _gets = 0;
        return r;
    }

    private sealed class PreferTrue : BooleanStateRequests
    {
        public PreferTrue(DSetState set, DGetState get) : base(set, get, false) { }

        /// <summary>
        /// Consulted when requests of equal top priority disagree; true differs from the false
        /// default handed to the base.
        /// </summary>
        protected override bool ResolveConflict(int priority) => true;
    }

    private sealed class Owner : Component
    {
    }

    [Fact]
    public void The_highest_priority_decides_and_withdrawing_hands_over()
    {
        BooleanStateRequests r = Make();
        object a = new Context("A"), b = new Context("B");
        r.RequestState(true, a, 1, true);
        Assert.True(_switch);
        r.RequestState(true, b, 5, false);
        Assert.False(_switch);
        // Under the default id fields the source alone finds the request to withdraw. The one from
        // a, at priority 1, is then the highest left, so the switch returns to true.
        r.RequestState(false, b);
        Assert.True(_switch);
        Assert.Equal(1, r._pRequestCount);
    }

    [Fact]
    public void A_tie_that_disagrees_falls_back_to_the_default_or_the_override()
    {
        BooleanStateRequests r = Make(defaultState: false);
        object a = new Context("A"), b = new Context("B");
        r.RequestState(true, a, 3, true);
        r.RequestState(true, b, 3, false);
        Assert.False(_switch);
        r.RequestState(false, b);
        Assert.True(_switch);

        // The default is false here as well, so true out of the tie at priority 3 has to come from
        // the override.
        var custom = new PreferTrue(v => _switch = v, () => _switch);
        custom.RequestState(true, a, 3, false);
        custom.RequestState(true, b, 3, true);
        Assert.True(custom.GetDesiredState());
    }

    [Fact]
    public void The_switch_is_only_written_when_it_differs()
    {
        BooleanStateRequests r = Make(defaultState: false);
        object a = new Context("A");
        Assert.False(r.GetDesiredState());
        r.RequestState(true, a, 2, true);
        Assert.Equal(1, _sets);

        // Repeating a stored request unchanged does not even read the switch. Raising its priority
        // to 7 settles again: one read finds true already there, so no write follows.
        int gets = _gets;
        r.RequestState(true, a, 2, true);
        Assert.Equal(gets, _gets);
        Assert.Equal(1, _sets);

        r.RequestState(true, a, 7, true);
        Assert.Equal(gets + 1, _gets);
        Assert.Equal(1, _sets);

        r.RefreshState();
        Assert.Equal(1, _sets);
        var seen = new List<(object?, int, bool)>();
        r.ForEachStateRequest((s, p, v) => seen.Add((s, p, v)));
        Assert.Equal(new[] { ((object?)a, 7, true) }, seen);
    }

    [Fact]
    public void Without_requests_the_default_state_holds()
    {
        BooleanStateRequests r = Make(defaultState: false);
        r.SetDefaultState(true);
        Assert.Equal(1, _sets);
        Assert.True(_switch);
        // A request for false is the highest while it stands; clearing has to bring back the
        // default of true.
        r.RequestState(true, new Context("A"), 0, false);
        r.Clear();
        Assert.True(_switch);
        Assert.Equal(0, r._pRequestCount);
    }

    [Fact]
    public void Requests_without_a_source_are_refused_and_a_destroyed_source_is_dropped()
    {
        BooleanStateRequests r = Make(defaultState: false);
        r.RequestState(true, null, 1, true);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[BooleanStateRequests] Can not add request with null source!"));
        Assert.Equal(0, r._pRequestCount);
        r.RequestState(false, null);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[BooleanStateRequests] Removing request with null source!"));

        var owner = new SceneObject("Owner").AddComponent<Owner>();
        r.RequestState(true, owner, 9, true);
        Assert.True(_switch);
        SceneObject.Destroy(owner._pSceneObject);
        // The switch and the count are checked only after this call, which must no longer see the
        // destroyed owner's request.
        Assert.False(r.GetDesiredState());
        Assert.False(_switch);
        Assert.Equal(0, r._pRequestCount);
    }

    [Fact]
    public void Id_fields_choose_what_makes_a_request_the_same()
    {
        BooleanStateRequests r = Make(idFields: ERequestField.SOURCE | ERequestField.PRIORITY);
        object a = new Context("A");
        r.RequestState(true, a, 1, true);
        r.RequestState(true, a, 4, false);
        Assert.Equal(2, r._pRequestCount);
        Assert.False(_switch);
        // With the priority as part of the identity, source a holds two requests, and withdrawing
        // has to name priority 4 to leave the one at 1.
        r.RequestState(false, a, 4);
        Assert.True(_switch);
        Assert.Equal(1, r._pRequestCount);
    }
}
