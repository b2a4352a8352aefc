/*
 * Fills the showcase scene with changing text and answers its buttons. OnStarted clones the row
 * template once per room and hooks each clone's click to JoinRoom; OnFrame then rewrites the
 * readouts from the clock, the private counters and the input. Login and JoinRoom share
 * statusText, so the later call replaces the earlier message, while AddGold only changes a field
 * that the next frame shows. Text references left null are skipped.
 */
using System.Globalization;
using Holdout.Engine;

namespace Holdout.Samples;

/// <summary>Drives the interface showcase scene: live counters, a room list built at run time, a login form and input readouts.</summary>
public sealed class ShowcaseController : Component
{
    public Text? waveText, zombiesText, killsText, goldText, ammoText, healthText, statusText, inputText, roomsTitle;
    public Slider? healthSlider;
    public Transform? roomList;
    public SceneObject? rowTemplate;
    public InputField? userField, passwordField;
    public OnScreenJoystick? joystick;
    public int rooms = 9;

    private int kills, gold = 340, shots, switches, ammo = 30;
    private float health = 1f;

    protected override void OnStarted()
    {
        if (roomList is null || rowTemplate is null) return;
        string[] maps = { "House", "Market", "Yard" };
        // With i % 3 picking the map and 1 + i % 4 the first number, room 1 reads Market 2/4 and
        // room 3 reads House 4/4.
        for (int i = 1; i <= rooms; i++)
        {
            var row = SceneObject.Instantiate(rowTemplate, roomList);
            row.name = $"Room {i}";
            row.SetActive(true);
            var b = row.GetComponent<Button>()!;
            // Declared inside the loop body, so each listener captures its own name rather than
            // one shared variable.
            string roomName = $"Room {i}";
            b.label = $"{roomName}   ·   {maps[i % 3]}   ·   {1 + i % 4}/4";
            b.onClick.AddListener(() => JoinRoom(roomName));
        }
        if (roomsTitle is not null) roomsTitle.text = $"OPEN ROOMS ({rooms})";
    }

    protected override void OnFrame()
    {
        float t = Time.time;
        // Swings between 0.35 and 0.75, shown as 35 to 75, once in about 7.9 seconds.
        health = 0.55f + 0.2f * MathF.Sin(t * 0.8f);
        if (healthSlider is not null) healthSlider.value = health;
        if (healthText is not null) healthText.text = $"{(int)MathF.Round(health * 100)} / 100";
        kills = 12 + (int)(t / 2);
        if (killsText is not null) killsText.text = kills.ToString(CultureInfo.InvariantCulture);
        if (goldText is not null) goldText.text = gold.ToString(CultureInfo.InvariantCulture);
        if (waveText is not null) waveText.text = "WAVE 3";
        if (zombiesText is not null) zombiesText.text = $"Zombies left: {Math.Max(0, 7 - (int)(t / 4))}";

        // A press at zero refills to 30 instead of subtracting, so the 31st press from the start
        // reloads; shots counts that press too.
        if (Input.GetButtonDown("Shoot")) { shots++; ammo = ammo > 0 ? ammo - 1 : 30; }
        if (Input.GetButtonDown("Switch")) switches++;
        if (ammoText is not null) ammoText.text = $"{ammo} / 90";
        if (inputText is not null)
        {
            float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
            // The three format sections serve positive, negative and zero values; the space before
            // zero stands where a sign would, which keeps the width.
            inputText.text = string.Create(CultureInfo.InvariantCulture,
                $"Move  {h:+0.00;-0.00; 0.00}, {v:+0.00;-0.00; 0.00}     Shoot  {(Input.GetButton("Shoot") ? "HELD" : "up")} ({shots})     Switch  {switches}");
        }
    }

    /// <summary>Bound to the Sign in button and to Enter in the password field.</summary>
    public void Login()
    {
        var user = userField?.text ?? "";
        int len = passwordField?.text.Length ?? 0;
        if (statusText is null) return;
        // Tests the same conditions as the message below, so the two must change together. Five
        // password characters are refused, six pass.
        statusText.color = user.Length == 0 || len < 6 ? new Color(1f, 0.55f, 0.45f) : new Color(0.55f, 0.95f, 0.6f);
        statusText.text = user.Length == 0 ? "Enter a user name." : len < 6 ? "The password needs at least 6 characters." : $"Signed in as {user}.";
    }

    /// <summary>Bound to the rows of the room list.</summary>
    public void JoinRoom(string room)
    {
        if (statusText is null) return;
        statusText.color = new Color(0.95f, 0.8f, 0.4f);
        statusText.text = $"Joining {room}...";
    }

    /// <summary>Bound to the coin button with an int argument.</summary>
    public void AddGold(int amount) => gold += amount;
}
