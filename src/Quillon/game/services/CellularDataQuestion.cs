using Quillon.Framework;
using Quillon.Platform.Delivery;
namespace Quillon.Game;

/// <summary>
/// The question whether packs may download over a metered connection, as a yes/no dialog on top of the
/// HUD (over every scene and the fades). The pack service asks it through
/// <see cref="StreamingInstallManager.CellularQuestion"/>; yes answers Accepted, no Denied.
/// </summary>
public static class CellularDataQuestion
{
    public const string OBJECT_NAME = "CellularDataQuestion";
    public const string LOCID_QUESTION = "StreamingInstall_CellularQuestion";

    /// <summary>
    /// Hands the pack service, with every HUD, the question on that HUD; the dialog is built the first time
    /// it is asked (most runs never ask).
    /// </summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        HUDMenuHost.RegisterSetup(engine, (hud, context) =>
        {
            var manager = StreamingInstallManager.Instance;
            if (manager == null)
            {
                return;
            }
            NewGameDialog? dialog = null;
            manager.CellularQuestion = reply =>
            {
                dialog ??= NewGameDialog.Build(context.Engine, hud.GameObject, OBJECT_NAME);
                Ask(dialog, reply);
            };
        });
    }

    /// <summary>Shows the question; the first answer hides it and goes to <paramref name="reply"/>.</summary>
    public static void Ask(NewGameDialog dialog, Action<CellularDataAnswer> reply)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        ArgumentNullException.ThrowIfNull(reply);
        dialog.Show(LOCID_QUESTION, yes =>
        {
            dialog.Hide();
            reply(yes ? CellularDataAnswer.Accepted : CellularDataAnswer.Denied);
        });
    }
}
