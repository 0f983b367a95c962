/*
 * Builds pieces straight from their registered templates, without a board, and checks that the
 * child objects, clips and animator states the piece code relies on are there. A template that
 * lost one of them fails here and not in the middle of a board test.
 */
using Engine;
using Game.Board;
using Game.Items;

namespace Game.Tests.Items.Flying;

public sealed class FlyingTemplateTests
{
    private static T Make<T>(HeadlessHost host, string pool) where T : Item
    {
        // The templates have to be registered before Find can return one, and SetStartData runs
        // before the tests read the piece's parts.
        PieceTemplates.RegisterAll();
        var item = Templates.Find(pool)!.Instantiate().GetComponent<T>()!;
        item.SetStartData();
        return item;
    }

    [Fact]
    public void The_saucers_template_shows_idle_lit_and_flying_by_its_step()
    {
        using var host = new HeadlessHost();
        var ufo = Make<UFO>(host, Generator.UFO_POOL);
        Assert.NotNull(ufo.ChildPicture);
        Assert.NotNull(ufo.LightParticle);
        Assert.False(ufo.LightParticle!.ActiveSelf);
        Assert.NotNull(ufo.Animation!.GetClip(Item.INVALID_ANIMATION_NAME));
        Assert.False(ufo.IsFlying);
        var states = new List<string?>();
        // Idle comes last, so the animator has to return to it from Fly and cannot pass by merely
        // resting in its starting state.
        foreach (var step in new[] { 1, 2, 0 })
        {
            ufo.StepAnimator!.SetInteger(UFO.STEP_PARAMETER, step);
            // Gives the animator frames in which to act on the new parameter before its state is
            // read.
            host.Step(2);
            states.Add(ufo.StepAnimator.CurrentState);
        }
        Assert.Equal(["Lit", "Fly", "Idle"], states);
    }

    [Fact]
    public void The_balloon_pocket_and_cake_templates_carry_the_parts_their_code_drives()
    {
        using var host = new HeadlessHost();
        var balloon = Make<Bladder>(host, Generator.BLADDER_POOL);
        Assert.NotNull(balloon.Dog);
        Assert.Single(balloon.DogSprites);
        Assert.NotNull(balloon.Animation!.GetClip(Item.ELASTIC_ANIMATION_NAMES[0]));

        var pocket = Make<CakePocket>(host, Generator.CAKE_POCKET_POOL);
        var effect = pocket.EffectTransform;
        Assert.NotNull(effect);
        // A length of zero would leave the packing no time to show, and the pocket tests measure
        // their waits by this clip.
        Assert.True(effect!.GetComponent<ClipPlayer>()!.GetLength(CakePocket.PACKING_ANIMATION_NAME) > 0f);
        Assert.Single(pocket.BoxSprites);
        // The box has to hang below the effect object to follow its movement.
        Assert.True(pocket.BoxSprites[0].transform.IsChildOf(effect));

        var cake = Make<Cake>(host, Generator.CAKE_POOL);
        Assert.NotNull(cake.SpriteView);
        Assert.True(Templates.IsRegistered(UFO.PARTICLE_NAME));
    }
}
