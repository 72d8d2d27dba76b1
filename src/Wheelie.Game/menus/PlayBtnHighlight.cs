/*
 * Takes a missing saved key as the first visit and writes it in the same Start, so later starts
 * find it and disable the Animator.
 */
using System.Collections;
using System.Numerics;

namespace Wheelie.Game;

/// <summary>The menu's play-button highlight: it plays during the first menu visit only.</summary>
public class PlayBtnHighlight : Component
{
    public bool IsFirstTimePlay;

    protected override void Start()
    {
        var store = Host.Settings;
        // Without a store the key cannot be kept, so such a start counts as the first.
        IsFirstTimePlay = store == null || !store.HasKey(SaveKeys.Pressed);
        if (!IsFirstTimePlay)
        {
            var anim = GetComponent<Animator>();
            if (anim != null) anim.Enabled = false;
        }
        else SetFirstTimePlay();
    }

    public void SetFirstTimePlay() => Host.Settings?.SetInt(SaveKeys.Pressed, 1);
}
