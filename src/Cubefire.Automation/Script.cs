/*
 * Turns script text into a checked list of steps and starts it as a walkthrough in a World. Parse
 * cuts the text into words and sorts each into one of three kinds: a modifier, which is only
 * remembered; a hook, built through the s_hooks table; or a walk step, matched in Walk. After the
 * last word it checks that each modifier has a hook to act on and writes the modifiers into the
 * weapon and vehicle steps. Bad input ends in a ScriptException carrying the word as written, so a
 * Script that exists has passed these checks. Start then hands a copy of the steps to a
 * Walkthrough component.
 */
using System.Globalization;
using Cubefire.Automation.Hooks;
using Cubefire.Game.Content.Waves;
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Interface;

namespace Cubefire.Automation;

/// <summary>A step of a script that cannot be run: names the step as written and says why.</summary>
public sealed class ScriptException(string step, string reason) : Exception($"bad step '{step}': {reason}")
{
    /// <summary>
    /// The offending word exactly as the script had it, kept apart from the message so a caller can
    /// use it alone.
    /// </summary>
    public string Step { get; } = step;
}

/// <summary>
/// What a machine does on its own, as a list of steps separated by ';' or new lines ('#' starts a comment line):
/// menu actions, keys and text taken one after another as their screens come up, and hooks that start when
/// their step is reached and keep acting (score, shoot, pose, watch, vote, hold a weapon, board a vehicle).
/// </summary>
public sealed class Script
{
    /// <summary>
    /// Private, so that Parse is the one way to get a Script.
    /// </summary>
    private Script(IReadOnlyList<ScriptStep> steps) => Steps = steps;

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>One line of help per step form.</summary>
    public static IReadOnlyList<string> Forms { get; } = [.. new (string Form, string Help)[]
    {
        ("ACTION", "a menu action (PlayAsGuest, JoinRegionEU, ShowCreate, CreateRoom, JoinTeam, ...) once its screen is up"),
        ("key:KEY", "tap a key in a match or a mission level (key:Tab, key:Escape, key:P)"),
        ("type:TEXT", "type text in a match"),
        ("close-ad", "close the advertisement once it may be"),
        ("consent:ANSWER", "answer the first start's consent panel: accept or decline"),
        ("watch-reward", "start the lobby's experience video"),
        ("skip-ad", "close a rewarded video before its end"),
        ("pause", "open the kill-count level's pause menu"),
        ("leave-match", "leave the match for the lobby"),
        ("rain:on|off, fog:on|off", "flip that switch of the open pause options"),
        ("controls", "open the Controls page (over the lobby's settings, or in a match over its settings)"),
        ("replays", "open the lobby's Replays page"),
        ("watch-replay", "watch the newest replay the Replays page lists"),
        ("settings:TAB", "show that tab of the open settings (" + string.Join(", ", SettingsTabStep.Tabs) + ")"),
        ("pad:BUTTON", "press a button of a simulated pad (A, B, X, Y, LB, RB, LT, RT, Back, Start, LS, RS, Up, Down, Left, Right)"),
        ("pad:PLAN", "play every match with the simulated pad: " + string.Join(", ", TestPad.Plans)),
        ("kill-every:SECONDS", "credit the local player a kill this often in every match"),
        ("shoot-every:SECONDS", "hit the nearest enemy for 100 through a hit box this often"),
        ("stance:STANCE", "keep the character " + string.Join(", ", TestStance.Stances)),
        ("watch:NICK", "look at that player's character from in front of it"),
        ("vote:MAP", "vote for this map in every match"),
        ("weapon:NAME", "take out that weapon of the catalogue; with aim: aim it, with fire: keep firing it"),
        ("vehicle:NAME", "board the nearest vehicle of that template (Jeep, Tank, ...) or open the nearest Kiosk; with fire: keep firing, "
            + "with vehicle-outside: stand beside it and look at it"),
        ("aim-at:ENEMY", "keep the view on the nearest live computer enemy of that name (Brute, Walker, ...; any: every one)"),
        ("fly:SECONDS", "in a helicopter: climb for that long, land and get out"),
        ("mission-end:ENDING", "every mission level ends two seconds after it starts: win, lose or timeout"),
        ("drift-every:SECONDS", "in a race: throw the player's car into a slide this often (above 30 km/h)"),
        ("spawn-enemy:NAME", "on the master of a co-op room: one enemy of that template (" + string.Join(", ", EnemyTemplates.Names) + ") in front of the character, once a match"),
    }.Select(f => $"{f.Form,-20} {f.Help}")];

    /// <summary>
    /// These words make no step of their own; they set flags on the weapon or vehicle step.
    /// </summary>
    private enum Modifier { Aim, Fire, VehicleOutside }

    private static readonly Dictionary<string, Modifier> s_modifiers = new()
    {
        ["aim"] = Modifier.Aim,
        ["fire"] = Modifier.Fire,
        ["vehicle-outside"] = Modifier.VehicleOutside,
    };

    // A hook's name, and what its argument makes of it (or the reason the argument is refused).
    private static readonly Dictionary<string, Func<string, ScriptStep>> s_hooks = new()
    {
        ["kill-every"] = a => new KillEveryStep(Seconds(a)),
        ["shoot-every"] = a => new ShootEveryStep(Seconds(a)),
        ["stance"] = a => new StanceStep(OneOf(a, "a stance", TestStance.Stances)),
        ["watch"] = a => new WatchStep(a),
        ["vote"] = a => new VoteStep(a),
        ["weapon"] = a => new WeaponStep(OneOf(a, "a weapon", [.. WeaponCatalogue.Designs.Select(d => d.Name)])),
        ["vehicle"] = a => new VehicleStep(a),
        ["aim-at"] = a => new AimAtStep(a),
        ["fly"] = a => new FlyStep(Seconds(a)),
        ["spawn-enemy"] = a => new SpawnEnemyStep(OneOf(a, "an enemy", EnemyTemplates.Names)),
        ["mission-end"] = a => new MissionEndStep(OneOf(a, "an ending", TestMissionEnd.Endings)),
        ["drift-every"] = a => new DriftEveryStep(Seconds(a)),
    };

    /// <summary>The steps of a script; a <see cref="ScriptException"/> for the first bad one.</summary>
    public static Script Parse(string text)
    {
        var steps = new List<ScriptStep>();
        // Names of the hooks seen so far, as each may appear once in a script.
        var hooks = new HashSet<string>();
        // Keeps the word as written beside each modifier, for the error when its hook is missing.
        var modifiers = new Dictionary<Modifier, string>();
        foreach (var line in text.Split('\n'))
        {
            // Only a whole line can be a comment. A '#' after a step on the same line is read as
            // part of that step.
            if (line.TrimStart().StartsWith('#'))
                continue;
            // Trimming also removes the carriage return of Windows line ends. As ';' always
            // separates, the text of a type: step cannot contain one.
            foreach (var word in line.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // Only the first colon separates, so "type:a:b" gives the name "type" and the
                // argument "a:b". "pause" gives a null argument and "type:" an empty one, and
                // later checks tell the two apart.
                var colon = word.IndexOf(':');
                var name = colon < 0 ? word : word[..colon];
                var argument = colon < 0 ? null : word[(colon + 1)..];
                // Modifiers are collected and applied after the loop, so "fire" may stand before
                // or after the weapon it belongs to.
                if (s_modifiers.TryGetValue(name, out var modifier))
                {
                    if (argument is not null)
                        throw new ScriptException(word, $"{name} takes no value");
                    if (!modifiers.TryAdd(modifier, word))
                        throw new ScriptException(word, $"{name} is given twice");
                    continue;
                }
                // "pad:" is a button pressed once, or with a plan's name the pad's play for every match.
                if (name == "pad" && argument is not null && TestPad.Plans.Contains(argument))
                {
                    // Only a plan adds "pad" to the set. Button presses skip this branch, so
                    // "pad:A;pad:A" is allowed while two plans are not.
                    if (!hooks.Add(name))
                        throw new ScriptException(word, "pad: with a plan is given twice");
                    steps.Add(new PadPlanStep(argument));
                    continue;
                }
                // The name is added only when it is a hook, thanks to the order of the two tests.
                // Walk steps such as "key:Tab" can therefore repeat, while a second "kill-every:"
                // is refused.
                if (s_hooks.TryGetValue(name, out var make) && !hooks.Add(name))
                    throw new ScriptException(word, $"{name} is given twice");
                // A null make means the name is no hook, and the word is tried as a walk step.
                steps.Add(make is not null ? Hook(word, name, argument, make) : Walk(word, name, argument));
            }
        }
        // These checks need the complete list of steps, so they come after the loop.
        Need(Modifier.Aim, "weapon:NAME", s => s is WeaponStep);
        Need(Modifier.Fire, "weapon:NAME or vehicle:NAME", s => s is WeaponStep or VehicleStep);
        Need(Modifier.VehicleOutside, "vehicle:NAME", s => s is VehicleStep);
        var aim = modifiers.ContainsKey(Modifier.Aim);
        var fire = modifiers.ContainsKey(Modifier.Fire);
        // With a weapon out, the trigger is the weapon's, not the vehicle's.
        var vehicleFires = fire && !steps.Any(s => s is WeaponStep);
        // Steps keep their written order; weapon and vehicle steps are replaced by copies with the
        // flags set. With a weapon step, "vehicle:Jeep" and "fire", the weapon gets Fire true and
        // the vehicle false; without the weapon step the vehicle gets it.
        return new Script([.. steps.Select(s => s switch
        {
            WeaponStep weapon => weapon with { Aim = aim, Fire = fire },
            VehicleStep vehicle => vehicle with { Outside = modifiers.ContainsKey(Modifier.VehicleOutside), Fire = vehicleFires },
            _ => s,
        })]);

        // A modifier needs the hook it modifies.
        void Need(Modifier modifier, string what, Func<ScriptStep, bool> hook)
        {
            // A modifier that was not given passes at once, so only words the script really
            // contains can fail here.
            if (modifiers.TryGetValue(modifier, out var word) && !steps.Any(hook))
                throw new ScriptException(word, $"{word} needs a {what} step");
        }
    }

    /// <summary>
    /// Builds a hook's step and ties any refusal to the word it came from. Seconds and OneOf know
    /// only the argument, so they throw FormatException and the catch here adds the word.
    /// </summary>
    private static ScriptStep Hook(string word, string name, string? argument, Func<string, ScriptStep> make)
    {
        // Refuses both a missing and an empty value, so the makers in s_hooks never receive
        // either. For watch, vote, vehicle and aim-at this is the only check made on the text
        // while parsing.
        if (string.IsNullOrEmpty(argument))
            throw new ScriptException(word, $"{name} needs a value: {name}:...");
        try
        {
            return make(argument);
        }
        catch (FormatException e)
        {
            throw new ScriptException(word, e.Message);
        }
    }

    /// <summary>
    /// Matches the name and argument together; a known name with an unusable argument ends in the
    /// same null as an unknown name, and the throw below picks the message.
    /// </summary>
    private static ScriptStep Walk(string word, string name, string? argument)
    {
        // The first matching arm wins, and bare menu actions come last so that the fixed names are
        // tried first. Enum.TryParse also accepts digits, so the int.TryParse guards refuse
        // "key:9" or a bare "9", which would otherwise pass as enum values.
        WalkStep? step = (name, argument) switch
        {
            ("key", { } key) when Enum.TryParse<KeyCode>(key, ignoreCase: false, out var code) && !int.TryParse(key, out _) => new KeyStep(code),
            ("type", { Length: > 0 } typed) => new TypeStep(typed),
            ("close-ad", null) => new CloseAdStep(),
            ("consent", "accept" or "decline") => new ConsentStep(argument == "accept"),
            ("watch-reward", null) => new WatchRewardStep(),
            ("skip-ad", null) => new SkipAdStep(),
            ("pause", null) => new PauseStep(),
            ("leave-match", null) => new LeaveMatchStep(),
            ({ } sw, "on" or "off") when SwitchStep.Switches.Contains(sw) => new SwitchStep(sw, argument == "on"),
            ("controls", null) => new ControlsStep(),
            ("replays", null) => new ReplaysStep(),
            ("watch-replay", null) => new WatchReplayStep(),
            ("settings", { } tab) when SettingsTabStep.Tabs.Contains(tab) => new SettingsTabStep(tab),
            ("pad", { } button) when PadButtonStep.Names.TryGetValue(button, out var code) => new PadButtonStep(code),
            (_, null) when Enum.TryParse<ButtonAction>(name, ignoreCase: false, out var action) && !int.TryParse(name, out _) => new MenuStep(action),
            _ => null,
        };
        // Only four names have a message of their own. Anything else, such as "consent:maybe",
        // gets the general one, whose hook and modifier names come from the tables and so follow
        // changes to them.
        return step ?? throw new ScriptException(word, name switch
        {
            "key" => "key: needs a key name (Tab, Escape, Return, ...)",
            "type" => "type: needs the text to type",
            "settings" => "settings: needs a tab: " + string.Join(", ", SettingsTabStep.Tabs),
            "pad" => "pad: needs a button (A, B, X, Y, LB, RB, LT, RT, Back, Start, LS, RS, Up, Down, Left, Right) or a plan (" + string.Join(", ", TestPad.Plans) + ")",
            _ => "not a menu action nor a step (key:, type:, close-ad, controls, " + string.Join(", ", s_hooks.Keys.Select(k => k + ":").Concat(s_modifiers.Keys)) + ")",
        });
    }

    /// <summary>
    /// "2.5" passes in every culture. "2,5", "0", "-1", "NaN" and "Infinity" are refused: NaN fails
    /// the comparison with 0, and infinity needs the separate finite test.
    /// </summary>
    private static float Seconds(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && float.IsFinite(seconds)
            ? seconds : throw new FormatException($"needs a number of seconds above 0, not '{text}'");

    /// <summary>
    /// The comparison is exact, including case, and the message lists the valid choices.
    /// </summary>
    private static string OneOf(string text, string what, IReadOnlyList<string> choices) =>
        choices.Contains(text) ? text : throw new FormatException($"{what} is one of {string.Join(", ", choices)}, not '{text}'");

    /// <summary>Runs the steps on this World from the next frame, on an object that lives across scene loads.</summary>
    public Walkthrough Start()
    {
        var walk = new SceneObject("Script").AddComponent<Walkthrough>();
        // The walkthrough gets its own list, so whatever it does with it leaves this Script
        // unchanged and able to start again.
        walk.steps = [.. Steps];
        return walk;
    }
}
