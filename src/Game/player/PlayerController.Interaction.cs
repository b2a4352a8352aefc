/*
 * Collects items and tracks what the avatar can interact with, both driven by trigger contacts on
 * the owner's copy. Entering an "interest" trigger remembers a door or a note in doorToOpen or
 * itemText, and leaving one forgets both; the key and button actions work only from those two
 * fields. Pickups need no action: contact itself credits the tallies in playerStats, refreshes the
 * HUD and disables the item.
 */
using Holdout.Engine;

namespace Holdout.Game;

// The player's side of pickups, doors, barns and notes.
public sealed partial class PlayerController
{
    protected override void OnTriggerBegin(Collider other)
    {
        // Other members' copies of this avatar touch the same triggers; without this check each
        // would credit the item again.
        if (!IsOwner) return;
        var obj = other.sceneObject;
        if (obj.CompareTag("interest") && obj.GetComponent<InteractiveObject>() is { } io)
        {
            if (io.isInteractive)
            {
                if (isToPc) interactivePc?.SetActive(true);
                if (isToAndroid) interactive?.SetActive(true);
            }
            // The target is remembered even when isInteractive is false, as that flag gates only
            // the prompt.
            if (io.kindOfObject.interactiveItem == KindOfInteractive.isAnim) doorToOpen = obj;
            else if (io.kindOfObject.interactiveItem == KindOfInteractive.isText) itemText = io.kindOfObject.texToShow;
        }

        Pickup(obj);

        if (obj.CompareTag("Door"))
        {
            isInDoor = true;
            zDoor = transform.position.Z;
        }
        else isInDoor = false;
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (!IsOwner || !other.sceneObject.CompareTag("interest")) return;
        if (isToAndroid) interactive?.SetActive(false);
        if (isToPc) interactivePc?.SetActive(false);
        doorToOpen = null;
        itemText = null;
    }

    private void Pickup(SceneObject obj)
    {
        if (obj.GetComponent<ItemScript>() is not { } item || playerStats is null) return;
        // Refusing an inactive object keeps a second contact from crediting the same item twice.
        if (!obj.activeInHierarchy)
        {
            World.Log.Warning($"Pickup of '{obj.name}' dropped: already taken");
            return;
        }
        var stats = item.itemStats;
        if (stats is null)
        {
            World.Log.Warning($"Item '{obj.name}' has no definition");
            return;
        }
        var ps = playerStats;
        switch (stats.name)
        {
            case "Ammo":
                ps.ammo.AddValue((int)stats.amountBullets);
                Show(ps.ammoText, ps.ammo.amount);
                PlayPickup(clipItemAmmo);
                break;
            case "Gold":
                ps.gold.AddValue(stats.price);
                Show(ps.goldText, ps.gold.amount);
                PlayPickup(clipItemGold);
                break;
            case "Health":
                // Healing stops at 100: 80 plus 30 gives 100, and the bar, which takes a fraction,
                // shows 1.
                ps.healthPlayer = Math.Min(ps.healthPlayer + stats.amountHealth, 100f);
                if (ps.barHealthSlider is not null) ps.barHealthSlider.value = ps.healthPlayer / 100f;
                PlayPickup(clipItemHealth);
                break;
            case "Key":
                // A key also pays its price in gold. PlayerStats.SetLedgerStats later reports only
                // the gain since its last report, so adding to the tally is enough here.
                ps.gold.AddValue(stats.price);
                ps.totalKeys.AddValue(1);
                Show(ps.goldText, ps.gold.amount);
                Show(ps.totalKeysText, ps.totalKeys.amount);
                // The team's key counter on every member's HUD.
                WavesManager.wavesManager?.GetKey();
                break;
            default:
                // An unknown name returns before DisableItem, so the item stays in the scene.
                return;
        }
        item.DisableItem();
    }

    private static void Show(Text? t, int value)
    {
        if (t is not null) t.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void PlayPickup(AudioClip? clip)
    {
        if (audioItems is null) return;
        audioItems.clip = clip;
        audioItems.Play();
    }

    /// <summary>The keyboard action (X): opens the door in reach, or toggles a copy of the note's text on the screen.</summary>
    public void OnInteractPc()
    {
        if (!Input.GetKeyDown(Key.X)) return;
        // The copy goes before the toggle below. With one note in reach, the first press creates a
        // copy and sets isOpenText; the second destroys it here and only clears the flag.
        if (newObject is { IsDestroyed: false }) { SceneObject.Destroy(newObject); newObject = null; }
        if (doorToOpen is { IsDestroyed: false } door && door.GetComponent<InteractiveObject>() is { } io)
        {
            io.kindOfObject.ActiveItem();
            io.isInteractive = false;
        }
        if (itemText is { IsDestroyed: false } text)
        {
            if (isOpenText)
            {
                isOpenText = false;
            }
            else
            {
                newObject = SceneObject.Instantiate(text, canvasPlayer?.transform);
                newObject.SetActive(true);
                text.SetActive(true);
                isOpenText = true;
            }
        }
    }

    /// <summary>The on-screen action button: opens the door in reach, or adds a copy of the note's text to the screen.</summary>
    public void OnClickAcionButton()
    {
        // The door and note checks are independent: overlapping triggers can leave both fields
        // set, and one press then acts on both.
        if (doorToOpen is { IsDestroyed: false } door && door.GetComponent<InteractiveObject>() is { } io)
        {
            io.kindOfObject.ActiveItem();
            io.isInteractive = false;
        }
        if (itemText is { IsDestroyed: false } text)
        {
            SceneObject.Instantiate(text, canvasPlayer?.transform).SetActive(true);
            text.SetActive(true);
        }
    }
}
