using System.Globalization;

namespace StreetHoldout.Game.Core;

/// <summary>Panic: shooting a citizen blocks the gun until the player has tapped the panic area enough times.</summary>
public sealed partial class GamePlay
{
    /// <summary>Panic, clamped to 0..ceiling; every write switches the player's panic presentation on or off.</summary>
    public int PanicAmount
    {
        get => panicAmount;
        set
        {
            panicAmount = Math.Clamp(value, 0, Math.Max(0, UpgradeState.getInstance().MaxPanicAmount));
            if (playerCharacterController != null)
            {
                if (panicAmount < 1)
                {
                    playerCharacterController.endPanicMode();
                }
                else
                {
                    playerCharacterController.startPanicMode();
                }
            }
        }
    }

    public void makePanic()
    {
        _audio?.PlayOneShot(playerGraspSfx);
        PanicAmount = panicAmount + UpgradeState.getInstance().MaxPanicAmount;
        Log.Info("Make panic : " + panicAmount.ToString(CultureInfo.InvariantCulture));
        Log.Info("max panic amount : " + UpgradeState.getInstance().MaxPanicAmount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>One tap of the panic area.</summary>
    public void reducePanic()
    {
        if (panicAmount >= 1)
        {
            PanicAmount = panicAmount - 1;
        }

        if (Log.DebugEnabled)
        {
            Log.Debug("reducePanic : " + panicAmount.ToString(CultureInfo.InvariantCulture));
        }
    }
}
