using System.Collections;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The preview of a slot's next order: a row of coloured dots. The order dealt there takes this list itself.</summary>
public sealed class NextHint : Behaviour
{
    public GameObject[] Spots = [];
    public List<int> Types = new();
    public int BirdCount;

    protected override void Awake() => EventRouter.Subscribe(this, Globals.Events.ZoomToEndGame, Reset);

    protected override void Start() => Types = new List<int>();

    private bool _inPlay = true;

    // The hints hang over the field, which the mall's views look across: they show only while a game is on.
    protected override void LateUpdate()
    {
        bool inPlay = !Globals.gameover;
        if (inPlay == _inPlay) return;
        _inPlay = inPlay;
        foreach (var dot in Spots)
            if (dot?.GetComponent<Renderer>() is { } r) r.enabled = inPlay;
    }

    /// <summary>Shows <paramref name="numberOfSpots"/> dots tinted by <paramref name="types"/>, keeping that list.</summary>
    public void SetSpots(int numberOfSpots, List<int> types)
    {
        Types = types;
        BirdCount = numberOfSpots;
        for (int k = 0; k < Spots.Length; k++)
        {
            var dot = Spots[k];
            if (dot is null) continue;
            // A preview list can be shorter than its count once a forced order has rewritten it.
            bool shown = k < numberOfSpots && k < types.Count;
            dot.SetActive(shown);
            if (!shown) continue;
            // The birds' own colours and marks, not pure red and green: told apart without telling hues apart.
            int kind = types[k] is >= 0 and < 5 ? types[k] : (int)BirdTypes.Wild;
            if (dot.GetComponent<SpriteRenderer>() is { } sr) sr.sprite = BirdArt.HintMark(kind);
            else if (dot.GetComponent<Renderer>() is { } r) r.material.color = BirdArt.Colour(kind);
        }
    }

    public void Reset(EventRouter.Event evt)
    {
        BirdCount = 0;
        Types.Clear();
    }
}

/// <summary>
/// Keeps the four order slots filled: how many orders each player may have, which slot and customer
/// the next one gets, and what each slot's next order will ask for, drawn from a shuffle bag.
/// </summary>
public sealed class OrderManager : Behaviour
{
    public const int Customers = 15;

    public GameObject? BirdMaker;
    public GameObject[] Orders = new GameObject[4];
    public GameObject[] NextSpots = new GameObject[4];
    public int[] ActiveOrderCount = new int[4];
    public int[] MaxOrder = new int[4];
    public float[] NextOrderCounter = new float[4];
    public int PigeonCreateCounter;
    public bool[] DetermineNextOrder = new bool[4];
    public List<int> BirdTypePool = new();
    public List<int> CustomerPool = new();

    /// <summary>Orders that failed (wrong bird or time-out) since the manager was made; for run summaries.</summary>
    public int FailedOrders;

    private BirdMaker? _maker;
    // A roll for a slot with no preview still draws from the bag.
    private readonly List<int> _rolled = new(3);

    protected override void Awake()
    {
        _maker = BirdMaker?.GetComponent<BirdMaker>();
        EventRouter.Subscribe(this, Globals.Events.ZoomToEndGame, _ => Invoke(nameof(ResetStuff), 0.1f));
        // Its one delayed call comes at the end of a game.
        PrepareInvoke(nameof(ResetStuff));
    }

    protected override void OnEnable()
    {
        // The bag holds every colour there is (six with pigeons), the pool every customer.
        BirdTypePool = new List<int>(8);
        CustomerPool = new List<int>(Customers + 1);
        for (int i = 0; i < Customers; i++)
            CustomerPool.Insert(CustomerPool.Count == 0 ? 0 : Rng.Range(0, CustomerPool.Count), i);
    }

    protected override void Update()
    {
        for (int slot = 0; slot < 4; slot++)
        {
            if (!DetermineNextOrder[slot]) continue;
            DetermineNextOrder[slot] = false;
            SetNextHint(this, slot, -1);
        }
        if (Globals.gameover || (Globals.readyForBreak && !Globals.frenzied) || Globals.bombFrenzied) return;

        Array.Clear(MaxOrder);
        MaxOrder[0] = 1;
        switch (Globals.NumberOfPlayers)
        {
            case 1:
                if (Globals.scoopedBirds > 4 || Globals.difficultySetting > 1) MaxOrder[0] = 2;
                break;
            case 2:
                MaxOrder[1] = 1;
                if (Globals.scoopedBirds > 9) MaxOrder[0] = MaxOrder[1] = 2;
                break;
            case 3:
                MaxOrder[1] = MaxOrder[2] = 1;
                break;
            case 4:
                MaxOrder[1] = MaxOrder[2] = MaxOrder[3] = 1;
                break;
        }
        for (int p = 0; p < Globals.NumberOfPlayers && p < 4; p++)
        {
            if (ActiveOrderCount[p] >= MaxOrder[p]) continue;
            NextOrderCounter[p] += Time.deltaTime;
            if (NextOrderCounter[p] < 0.01f) continue;
            NextOrderCounter[p] = 0f;
            Run(InitOrder(this, p));
        }
    }

    /// <summary>Draws the next kind from the bag, refilling it from the active colours when empty.</summary>
    public static int GetBirdType(OrderManager om)
    {
        var bag = om.BirdTypePool;
        if (bag.Count == 0)
        {
            var maker = om._maker;
            if (maker is null || maker.RedBirdsActive) bag.Add((int)BirdTypes.Red);
            if (maker is null || maker.BlueBirdsActive) bag.Add((int)BirdTypes.Blue);
            if (maker is null || maker.GreenBirdsActive) bag.Add((int)BirdTypes.Green);
            if (maker?.OrangeBirdsActive == true) bag.Add((int)BirdTypes.Orange);
            bag.Add((int)BirdTypes.Wild);
            if (om.PigeonCreateCounter % 2 == 1 && Rng.Range(0, 5) == 1 && Globals.makePigeons) bag.Add((int)BirdTypes.Pigeon);
            om.PigeonCreateCounter++;
        }
        int i = Rng.Range(0, bag.Count);
        int kind = bag[i];
        bag.RemoveAt(i);
        return kind;
    }

    /// <summary>Re-rolls the preview of slot <paramref name="playerNumber"/>; a count of 0 or less is random, 1 to 3.</summary>
    public static void SetNextHint(OrderManager om, int playerNumber, int birdCount)
    {
        int count = birdCount > 0 ? birdCount : Rng.Range(1, 4);
        // The preview's list is filled again: the order dealt from it has copied its kinds already.
        var hint = om.NextSpots[playerNumber]?.GetComponent<NextHint>();
        var kinds = hint?.Types ?? om._rolled;
        kinds.Clear();
        for (int i = 0; i < count; i++) kinds.Add(GetBirdType(om));
        kinds.Sort();
        hint?.SetSpots(count, kinds);
    }

    /// <summary>Which slot a player's next order may take, by the player count.</summary>
    public static int PickSlot(int players, int player)
    {
        if (players <= 1 || (players == 2 && player == 0)) return Rng.Range(0, 2) == 0 ? 2 : 3;
        if (players == 2) return Rng.Range(0, 2) == 0 ? 0 : 1;
        return player switch { 0 => 0, 1 => 3, 2 => 2, _ => 1 };
    }

    /// <summary>The player who serves a slot, by the player count.</summary>
    public static int OwnerOf(int players, int slot) => players switch
    {
        <= 1 => 0,
        2 => slot < 2 ? 1 : 0,
        _ => slot switch { 0 => 0, 1 => 3, 2 => 2, _ => 1 },
    };

    public static IEnumerator InitOrder(OrderManager om, int playerNumber)
    {
        var r = om._dealings.Take();
        (r.Manager, r.Player) = (om, playerNumber);
        return r;
    }

    // A dealing lasts a moment; several slots can be dealt to at once.
    private readonly RoutinePool<Dealing> _dealings = new(4);

    /// <summary>Seats the next customer of a player at a free slot of theirs; the slot's next preview is rolled a moment later.</summary>
    private sealed class Dealing : ReusableRoutine
    {
        public OrderManager Manager = null!;
        public int Player;
        private int _picked;

        protected override void Clear() => Manager = null!;

        protected override object? Step()
        {
            var om = Manager;
            if (At == 1)
            {
                om.DetermineNextOrder[_picked] = true;
                return Done;
            }
            int picked = -1;
            for (int tries = 0; tries < 51 && picked < 0; tries++)
            {
                int slot = PickSlot(Globals.NumberOfPlayers, Player);
                var obj = om.Orders[slot];
                if (obj is null || obj.activeSelf) continue;
                var order = obj.GetComponent<Order>()!;
                // A cancel meant for the customer who left must not send the new one away.
                order.CancelOrder = false;
                obj.SetActive(true);
                order.GenerateOrderFlag = true;
                order.CustomerType = om.CustomerPool[0];
                om.CustomerPool.RemoveAt(0);
                om.CustomerPool.Add(order.CustomerType);
                order.InOrderCount = true;
                picked = slot;
            }
            if (picked < 0)
            {
                Log.Info("couldn't pick order!");
                return Done;
            }
            om.ActiveOrderCount[Player]++;
            _picked = picked;
            At = 1;
            return WaitForSeconds.Of(0.1f);
        }
    }

    /// <summary>Lowers the count of the player who owns <paramref name="order"/>'s slot, once per dealt order.</summary>
    public void RemoveFromOrderCount(Order order)
    {
        if (!order.InOrderCount) return;
        order.InOrderCount = false;
        int owner = OwnerOf(Globals.NumberOfPlayers, order.ThisOrderIndex);
        ActiveOrderCount[owner]--;
    }

    public void CountFailure() => FailedOrders++;

    /// <summary>Forgets every counted order, as a game start or end does.</summary>
    public void ZeroCounts()
    {
        Array.Clear(ActiveOrderCount);
        foreach (var obj in Orders)
            if (obj?.GetComponent<Order>() is { } o) o.InOrderCount = false;
    }

    public void ResetStuff()
    {
        BirdTypePool.Clear();
        PigeonCreateCounter = 0;
        Array.Clear(DetermineNextOrder);
        ZeroCounts();
    }
}
