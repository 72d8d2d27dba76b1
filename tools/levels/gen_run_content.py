#!/usr/bin/env python3
"""Writes the run's content: the level templates, the template lists, the two scenery scenes and the three-star
times in the gameplay scene. Levels are described below as a row of track pieces along -z; run this after editing
them:

    python3 tools/levels/gen_run_content.py            # levels, lists, scenery, star times
    python3 tools/levels/gen_run_content.py --scene    # also rewrites the gameplay scene and canvas from scratch
"""
import json
import math
import os
import re
import sys

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content')

ORANGE = '#FF8A1F'
YELLOW = '#FFD23F'
CARD = '#1B2330D9'
WHITE = '#FFFFFF'


def write(rel, data, header=None):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    text = json.dumps(data, indent=1)
    with open(path, 'w') as f:
        if header:
            for line in header.strip().splitlines():
                f.write('// ' + line + '\n')
        f.write(text + '\n')


def r3(v):
    return [round(x, 3) for x in v]


def box(name, pos, size, color, layer='Scenery', tag=None, collide=False, trigger=False, rot=None, extra=None,
        primitive='Box', children=None):
    o = {'name': name, 'layer': layer, 'position': r3(pos)}
    if tag:
        o['tag'] = tag
    if rot:
        o['rotation'] = r3(rot)
    comps = []
    if collide or trigger:
        c = {'type': 'BoxCollider', 'Size': r3(size)}
        if trigger:
            c['IsTrigger'] = True
        comps.append(c)
    comps += extra or []
    o['components'] = comps
    kids = []
    if color:
        kids.append({'name': 'mesh', 'layer': 'Scenery' if layer in ('Trigger', 'Finish', 'Checkpoint') else layer,
                     'scale': r3(size),
                     'components': [{'type': 'MeshRenderer', 'Primitive': primitive, 'Color': color}]})
    kids += children or []
    if kids:
        o['children'] = kids
    return o


class Track:
    """A riding profile built piece by piece; z runs towards -z from the start point at z = 0."""

    def __init__(self, top='#F1D7A6', edge='#FFF4DC', side='#8C5B43'):
        self.pts = [(0.0, 25.0), (0.0, 0.0)]
        self.y = 0.0
        self.z = 0.0
        self.colors = (top, edge, side)
        self.objects = []
        self.checkpoints = []
        self.marks = {}

    def add(self, y, z):
        self.pts.append((round(y, 3), round(z, 3)))
        self.y, self.z = y, z

    def flat(self, length):
        self.add(self.y, self.z - length)
        return self

    def ease(self, dy, length, step=1.0):
        """A smooth rise (or fall) of dy over length, flat at both ends."""
        y0, z0 = self.y, self.z
        n = max(2, int(length / step))
        for i in range(1, n + 1):
            t = i / n
            self.add(y0 + dy * (0.5 - 0.5 * math.cos(math.pi * t)), z0 - length * t)
        return self

    def kicker(self, height, length, drop_to=None, step=0.7):
        """A lip that steepens to its top (slope 2h/L there), then a near-vertical face down to drop_to."""
        y0, z0 = self.y, self.z
        self.jump_start = z0
        n = max(3, int(length / step))
        for i in range(1, n + 1):
            t = i / n
            self.add(y0 + height * t * t, z0 - length * t)
        if drop_to is not None:
            self.add(drop_to, self.z - 0.05)
        return self

    def landing(self, drop, length, step=1.0):
        """A long down-slope that steepens from flat and eases out again. After a kicker the camera pulls out over
        the jump and hands the default view back past the landing."""
        start = getattr(self, 'jump_start', None)
        self.ease(-drop, length, step)
        if start is not None:
            self.jump_start = None
            z0, z1 = start + 2, self.z
            self.objects.append(camera_zone('Camera Zone Jump', (z0 + z1) / 2, z0 - z1,
                                            camera_set(height=5, distance=22, rotation=72, lookat=(0, 1.5, -7))))
            self.objects.append(camera_zone('Camera Zone Back To Default', z1 - 4, 4, camera_set()))
        return self

    def table(self, height, up, top, down):
        self.ease(height, up)
        self.flat(top)
        return self.ease(-height, down)

    def bumps(self, count, amplitude, period, step=0.5):
        y0, z0 = self.y, self.z
        n = int(count * period / step)
        for i in range(1, n + 1):
            d = i * step
            self.add(y0 + amplitude * (0.5 - 0.5 * math.cos(2 * math.pi * d / period)), z0 - d)
        return self

    def steps(self, count, rise, tread):
        for _ in range(count):
            self.ease(rise, 1.2, 0.3)
            self.flat(tread)
        return self

    def hill(self, height, length):
        self.ease(height, length / 2)
        return self.ease(-height, length / 2)

    def mark(self, name):
        self.marks[name] = (self.y, self.z)
        return self

    # ---- things on the track ----

    def crate(self, dz=0.0, size=(1.6, 0.5, 0.8), color='#A86B3C', dontdie=False):
        """A solid block on the track (a crate, or a hay bale tagged "DontDie") with a plank up to it and one down
        behind it, so the wheels roll over it instead of striking its face."""
        y, z = self.y, self.z - dz
        w, h, d = size
        self.objects.append(box('Crate' if not dontdie else 'Hay bale', (0, y + h / 2, z), size,
                                '#E3C567' if dontdie else color, layer='ground', tag='DontDie' if dontdie else None,
                                collide=True))
        run, thick = 1.8, 0.1
        angle = math.degrees(math.atan2(h, run))
        length = math.hypot(h, run)
        for side in (1, -1):
            # The approach plank lies on the +z side (the bike rides towards -z) and falls away towards +z.
            cz = z + side * (d / 2 + run / 2)
            self.objects.append(box('Plank', (0, y + h / 2 - thick / 2, cz), (w, thick, length), '#9A6A44',
                                    layer='ground', tag='DontDie' if dontdie else None, collide=True,
                                    rot=(side * angle, 0, 0)))
        return self

    def coins(self, count=3, spacing=3.0, lift=1.2, dz=0.0):
        for i in range(count):
            z = self.z - dz - i * spacing
            y = self.height_at(z) + lift
            self.objects.append({
                'name': 'Coin', 'tag': 'collectables', 'layer': 'Props', 'position': r3((0, y, z)),
                'rotation': [0, 0, 90],
                'components': [{'type': 'SphereCollider', 'Radius': 0.6, 'IsTrigger': True}],
                'children': [{'name': 'mesh', 'layer': 'Scenery', 'scale': [0.7, 0.12, 0.7],
                              'components': [{'type': 'MeshRenderer', 'Primitive': 'Cylinder', 'Color': YELLOW}]}]})
        return self

    def checkpoint(self, dz=0.0):
        z = self.z - dz
        y = self.height_at(z)
        n = len(self.checkpoints) + 1
        self.checkpoints.append(z)
        self.objects.append({
            'name': f'Checkpoint {n}', 'tag': 'Checkpoint', 'layer': 'Checkpoint', 'position': r3((0, y + 2.0, z)),
            'components': [{'type': 'BoxCollider', 'Size': [5, 4, 1.2], 'IsTrigger': True},
                           {'type': 'Checkpoint'},
                           {'type': 'Animator', 'Controller': 'run/checkpoint', 'Enabled': False}],
            'children': [
                {'name': 'post', 'layer': 'Scenery', 'position': [2.6, -0.5, 0], 'scale': [0.14, 3.0, 0.14],
                 'components': [{'type': 'MeshRenderer', 'Primitive': 'Box', 'Color': WHITE}]},
                {'name': 'flag', 'layer': 'Scenery', 'position': [2.6, -0.9, 0.45], 'scale': [0.05, 0.6, 0.8],
                 'components': [{'type': 'MeshRenderer', 'Primitive': 'Box', 'Color': '#9AA3AD'}]}]})
        return self

    def drift_deck(self):
        """A narrow pit bridged by the props' drifting deck (tagged "groundMoveable"): the deck slides 6 m along the
        track and back, and always spans the pit."""
        y, z0 = self.y, self.z
        self.objects.append({'template': 'props/moving_platform', 'position': r3((0, y - 0.15, z0 - 5))})
        self.flat(7.2)
        self.add(y - 3, self.z - 0.05)
        self.flat(1.5)
        self.add(y, self.z - 0.05)
        return self.flat(10)

    def height_at(self, z):
        pts = self.pts
        for (y0, z0), (y1, z1) in zip(pts, pts[1:]):
            if z1 <= z <= z0 and z0 != z1:
                t = (z0 - z) / (z0 - z1)
                return y0 + (y1 - y0) * t
        return self.y

    def finish(self, run_out=40.0):
        fz = self.z - 6
        self.flat(run_out)
        fy = self.height_at(fz)
        self.finish_z = fz
        self.objects.append({
            'name': 'Finish', 'tag': 'Finish', 'layer': 'Finish', 'position': r3((0, fy + 2.5, fz)),
            'components': [{'type': 'BoxCollider', 'Size': [6, 5, 1.5], 'IsTrigger': True}],
            'children': [
                {'name': 'post L', 'layer': 'Scenery', 'position': [-2.9, 0.2, 0], 'scale': [0.25, 5.4, 0.25],
                 'components': [{'type': 'MeshRenderer', 'Primitive': 'Box', 'Color': WHITE}]},
                {'name': 'post R', 'layer': 'Scenery', 'position': [2.9, 0.2, 0], 'scale': [0.25, 5.4, 0.25],
                 'components': [{'type': 'MeshRenderer', 'Primitive': 'Box', 'Color': WHITE}]},
                {'name': 'banner', 'layer': 'Scenery', 'position': [0, 2.6, 0], 'scale': [6.0, 0.9, 0.15],
                 'components': [{'type': 'MeshRenderer', 'Primitive': 'Box', 'Color': ORANGE}]},
                {'name': 'chequer', 'layer': 'Scenery', 'position': [0, -2.47, 0], 'scale': [4.5, 0.02, 1.2],
                 'components': [{'type': 'MeshRenderer', 'Primitive': 'Box', 'Color': '#202020'}]}]})
        self.flat(0)
        return self

    def build(self, name, three_star):
        top, edge, side = self.colors
        low = min(y for y, _ in self.pts)
        root = {
            'name': name,
            'children': [
                {'name': 'Start', 'position': [0, round(self.pts[1][0] + 0.05, 3), 0]},
                {'name': 'Track', 'layer': 'ground',
                 'components': [{'type': 'TrackSurface', 'Profile': [list(p) for p in self.pts], 'Width': 4.5,
                                 'Thickness': 3 + max(0.0, -low), 'TopColor': top, 'EdgeColor': edge,
                                 'SideColor': side, 'EdgeWidth': 0.25}]},
            ] + self.objects,
            'components': [{'type': 'LevelManager'}],
        }
        return {'root': root}, three_star


# ---- the levels ----

def level1():
    # First ride: gentle rollers, one small table, coins to follow.
    t = Track()
    t.flat(30).coins(4, 3, 1.0, dz=-8).hill(1.2, 24).flat(20).checkpoint(dz=-10)
    t.flat(10).table(1.5, 10, 12, 10).flat(20).coins(3, 3, 1.0).bumps(4, 0.25, 4).flat(25)
    t.checkpoint(dz=-5).hill(2.0, 30).flat(20)
    return t.finish().build('Level 1', 20)


def level2():
    # Kickers and landings: two jumps onto down-slopes.
    t = Track(top='#E9C99A')
    t.flat(35).kicker(1.6, 9).flat(3).landing(1.6, 20).flat(25).coins(3, 3, 1.2).checkpoint(dz=-15)
    t.flat(20).kicker(2.4, 12).flat(4).landing(2.4, 26).flat(25).coins(3, 3, 1.5)
    t.checkpoint(dz=-10).flat(15).bumps(6, 0.35, 4.5).flat(25)
    return t.finish().build('Level 2', 22)


def level3():
    # Trials steps and crates: climb a staircase, hop the crates, ride down.
    t = Track(top='#D9D2C3', edge='#F4F1EA', side='#6F6A60')
    t.flat(30).steps(4, 0.35, 5).flat(10).crate(dz=-4).flat(14).crate(dz=-4, dontdie=True).flat(14)
    t.checkpoint(dz=-4).ease(-1.4, 16).flat(20).coins(4, 2.5, 1.0).crate(dz=-6).flat(18)
    t.steps(3, 0.45, 6).flat(10).checkpoint(dz=-2).ease(-1.35, 22).flat(25)
    return t.finish().build('Level 3', 25)


def level4():
    # Big air: a long run-up, a tall kicker over a valley, a table-top and a moving deck.
    t = Track(top='#EBD9B6')
    t.flat(45).kicker(3.2, 14).flat(4).landing(3.2, 34).flat(30).checkpoint(dz=-10).coins(4, 3, 2.0, dz=-20)
    t.flat(30).table(3.0, 18, 16, 18).flat(35).checkpoint(dz=-10)
    t.flat(20).drift_deck().flat(30)
    return t.finish().build('Level 4', 26)


def level5():
    # Mountain pass: long climbs and descents with rollers, crates on the crest and a final drop.
    t = Track(top='#E6D2B0', side='#7A5236')
    t.flat(30).ease(4, 40).bumps(5, 0.3, 4).flat(8).crate(dz=-3, dontdie=True).flat(10).checkpoint(dz=-4)
    t.ease(-3, 30).flat(15).kicker(1.8, 10).flat(4).landing(2.8, 24).flat(20).coins(4, 3, 1.2).checkpoint(dz=-5)
    t.ease(5, 45).flat(10).crate(dz=-3).flat(12).ease(-4, 30).hill(1.6, 20).flat(20)
    return t.finish().build('Level 5', 30)


PALETTES = [('#F1D7A6', '#FFF4DC', '#8C5B43'), ('#D9D2C3', '#F4F1EA', '#6F6A60'), ('#E6C28E', '#FBEBD0', '#7A4A2C'),
            ('#C9D6DF', '#EEF3F6', '#56646E')]


def prop(t, template, dz=0.0, lift=0.0):
    """A prop template from content/templates/props placed on the track."""
    z = t.z - dz
    t.objects.append({'template': 'props/' + template, 'position': r3((0, t.height_at(z) + lift, z))})
    return t


def composed(number):
    """Levels past the hand-built ones: a row of pieces drawn from the same kit, harder with every level."""
    import random
    rng = random.Random(number * 7919)
    d = (number - 6) / 24.0
    t = Track(*PALETTES[number % len(PALETTES)])
    t.flat(30)
    sections = 6 + int(d * 6)
    for i in range(sections):
        kind = rng.choice(['hill', 'table', 'kicker', 'bumps', 'steps', 'crate', 'climb', 'boost'])
        if kind == 'hill':
            t.hill(1.2 + 1.6 * d + rng.random(), 22 + rng.random() * 10)
        elif kind == 'table':
            h = 1.5 + 1.8 * d
            t.table(h, 10 + 6 * d, 8 + rng.random() * 8, 10 + 6 * d)
        elif kind == 'kicker':
            h = 1.5 + 1.8 * d
            t.kicker(h, 8 + 4 * d).flat(3).landing(h, 18 + 8 * d)
        elif kind == 'bumps':
            t.bumps(4 + int(4 * d), 0.25 + 0.15 * d, 4.0 + rng.random())
        elif kind == 'steps':
            t.steps(2 + int(3 * d), 0.3 + 0.15 * d, 5).flat(6).ease(-(0.3 + 0.15 * d) * (2 + int(3 * d)), 18)
        elif kind == 'crate':
            t.flat(6).crate(dz=-3, dontdie=rng.random() < 0.5).flat(12)
        elif kind == 'climb':
            h = 2 + 3 * d
            t.ease(h, 28 + rng.random() * 10).flat(8).ease(-h, 26)
        elif kind == 'boost':
            t.flat(4)
            prop(t, rng.choice(['booster', 'nitro_refill']), dz=-2)
            t.flat(10)
        t.flat(12 + rng.random() * 8)
        if i % 2 == 1:
            t.checkpoint(dz=-4)
        if rng.random() < 0.6:
            t.coins(3, 3, 1.2, dz=-2)
    if not t.checkpoints:
        t.checkpoint(dz=-4)
    length = -t.z
    # The scripted rider cruises at 14 m/s; the three stars ask for a little better than steady cruising.
    return t.finish().build(f'Level {number}', round(length / 13.0 + 4))


LEVELS = [level1, level2, level3, level4, level5] + [lambda n=n: composed(n) for n in range(6, 31)]


# ---- the template lists ----

def data_container():
    return {'root': {'name': 'DataContainerBikeStunt', 'components': [{
        'type': 'DataContainerBikeStunt',
        'levelRefferences': [f'template:levels/level{i + 1}' for i in range(len(LEVELS))],
        # Garage order: the cheapest, lightest bike first.
        'bikeRefferences': ['template:bikes/trials', 'template:bikes/dirt', 'template:bikes/heavy',
                            'template:bikes/stunt'],
    }]}}


# ---- the gameplay canvas ----

def rect(anchor, pos, size, pivot=None):
    return {'type': 'UiRect', 'AnchorMin': anchor, 'AnchorMax': anchor, 'Pivot': pivot or anchor,
            'AnchoredPosition': pos, 'SizeDelta': size}


def stretch():
    return {'type': 'UiRect', 'AnchorMin': [0, 0], 'AnchorMax': [1, 1], 'SizeDelta': [0, 0]}


def label(name, text, size, anchor, pos, box_size, color=WHITE, style='Bold', align='MiddleCenter', id_=None):
    o = {'name': name, 'components': [rect(anchor, pos, box_size),
                                      {'type': 'Label', 'Text': text, 'FontSize': size, 'Style': style,
                                       'Alignment': align, 'Color': color}]}
    if id_:
        o['id'] = id_
    return o


def button(name, text, anchor, pos, size, color=ORANGE, id_=None, font=40):
    o = {'name': name,
         'components': [rect(anchor, pos, size), {'type': 'Image', 'Color': color, 'CornerRadius': 20},
                        {'type': 'Button'}],
         'children': [{'name': 'Label', 'components': [stretch(), {'type': 'Label', 'Text': text, 'FontSize': font,
                                                                   'Style': 'Bold', 'Color': WHITE}]}]}
    o['id'] = id_ or name
    return o


def touch(name, glyph, anchor, pos, size=(220, 220)):
    return {'name': name, 'id': name,
            'components': [rect(anchor, pos, list(size)),
                           {'type': 'Image', 'Color': '#1B233080', 'CornerRadius': 110},
                           {'type': 'TouchArea'}],
            'children': [{'name': 'Glyph', 'components': [stretch(), {'type': 'Label', 'Text': glyph, 'FontSize': 64,
                                                                      'Style': 'Bold', 'Color': '#FFFFFFCC'}]}]}


def panel(name, id_, title, children, active=False, size=(900, 620)):
    return {'name': name, 'id': id_, 'active': active,
            'components': [stretch(), {'type': 'Image', 'Color': '#0B0F1699'}],
            'children': [{'name': 'Card', 'components': [rect([0.5, 0.5], [0, 0], list(size)),
                                                         {'type': 'Image', 'Color': '#1B2330', 'CornerRadius': 24}],
                          'children': [label('Title', title, 64, [0.5, 0], [0, 40], [800, 90])] + children}]}


def gameplay_canvas():
    """The run manager's own panels beside the HUD: the revive panel (with the balance the coin revive needs) and the
    manager's pause panel."""
    pause = panel('PausePanel', 'pausePanel', 'Paused', [
        button('resume', 'RESUME', [0.5, 0], [0, 170], [520, 110]),
        button('restartP', 'RESTART', [0.5, 0], [0, 310], [520, 110], color='#3F7FBF'),
        button('homeP', 'MENU', [0.5, 0], [0, 450], [520, 110], color='#3F7FBF'),
    ])
    revive = panel('RevivePanel', 'revive', 'Crashed!', [
        {'name': 'Balance', 'components': [rect([0.5, 0], [0, 130], [400, 60])], 'children': [
            {'name': 'Coin', 'components': [rect([0, 0.5], [60, 0], [44, 44], pivot=[0, 0.5]),
                                            {'type': 'Image', 'Color': YELLOW, 'CornerRadius': 22}]},
            label('Coins', '0', 40, [0, 0.5], [120, 0], [260, 60], color=YELLOW, align='MiddleLeft', id_='coins1')]},
        button('reviveVideo', 'REVIVE (VIDEO)', [0.5, 0], [0, 210], [620, 100]),
        button('reviveCoins', 'REVIVE (1000 COINS)', [0.5, 0], [0, 330], [620, 100], color='#3FBF5F'),
        button('restartR', 'RESTART', [0.5, 0], [-160, 460], [300, 100], color='#3F7FBF'),
        button('homeR', 'MENU', [0.5, 0], [160, 460], [300, 100], color='#3F7FBF'),
        {'name': 'NoCashPanel', 'id': 'noCash', 'active': False,
         'components': [rect([0.5, 1], [0, 60], [620, 80], pivot=[0.5, 1]),
                        {'type': 'Image', 'Color': '#C0392BE6', 'CornerRadius': 20}],
         'children': [label('Text', 'Not enough coins', 36, [0.5, 0.5], [0, 0], [600, 70])]},
    ], size=(900, 680))
    root = {'name': 'GameplayCanvas', 'active': False,
            'components': [{'type': 'UiRect'}, {'type': 'Canvas', 'SortOrder': 3}],
            'children': [pause, revive]}
    return {'root': root}


# ---- scenes ----

def camera_set(height=2.8, distance=15.0, rotation=75.0, lookat=(0, 0.8, -3.5)):
    def fv(v, damping, kind):
        return {'value': v, 'damping': damping, 'damptype': kind}
    return {
        'height': fv(height, 3, 'lerp'), 'distance': fv(distance, 4, 'MoveTowards'),
        'heightDamping': fv(6, 1, 'Instant'), 'rotationDamping': fv(100, 1, 'Instant'),
        'zoomoutDamping': fv(3, 1, 'Instant'), 'followDamping': fv(12, 2, 'lerp'),
        'rotationOffset': fv(rotation, 2, 'lerp'), 'lookatDamping': fv(12, 2, 'lerp'),
        'lookat_offset': fv(list(lookat), 2, 'lerp'),
    }


def camera_zone(name, z, depth, variables):
    return {'name': name, 'layer': 'Trigger', 'position': r3((0, 3, z)),
            'components': [{'type': 'BoxCollider', 'Size': r3((8, 14, depth)), 'IsTrigger': True},
                           {'type': 'CameraTrigger', 'GizmoColor': '#FF8A1F80', 'variables': variables}]}


def handler(method, arg=None):
    h = {'target': '@gm', 'method': method}
    if arg is not None:
        h['arg'] = arg
    return [h]


def gameplay_scene(three_star):
    layers = ['Default', 'TransparentFX', 'ground', 'Water', 'Motorcycle', 'Rider', 'Player', 'Props', 'Background',
              'Finish', 'Checkpoint', 'Scenery']
    clicks = {
        'resume': handler('_buttons_args', 'pause'),
        'restartP': handler('_buttons_args', 'restart'), 'homeP': handler('_buttons_args', 'home'),
        'reviveVideo': handler('ReviveUser'), 'reviveCoins': handler('RevivePlayerByCoins'),
        'restartR': handler('_buttons_args', 'restart'), 'homeR': handler('_buttons_args', 'home'),
    }
    paths = {'resume': 'PausePanel/Card/resume', 'restartP': 'PausePanel/Card/restartP',
             'homeP': 'PausePanel/Card/homeP', 'reviveVideo': 'RevivePanel/Card/reviveVideo',
             'reviveCoins': 'RevivePanel/Card/reviveCoins', 'restartR': 'RevivePanel/Card/restartR',
             'homeR': 'RevivePanel/Card/homeR'}
    overrides = {paths[k] + '#Button': {'OnClick': v} for k, v in clicks.items()}
    sounds = [('sfx', ''), ('music', 'music_gameplay'), ('music 3D', ''), ('checkpoint', 'checkpoint'),
              ('win', 'win'), ('blast', 'blast'), ('spare 6', ''), ('spare 7', ''), ('spare 8', ''),
              ('click', 'click')]
    gm_children = []
    for i, (n, clip) in enumerate(sounds):
        src = {'type': 'AudioSource', 'Clip': clip}
        if n.startswith('music'):
            src['Output'] = 'music'
            src['Loop'] = True
            src['PlayOnAwake'] = bool(clip)
            src['Volume'] = 0.5
        gm_children.append({'name': f'{i} {n}', 'id': f'audio{i}', 'components': [src]})
    objects = [
        {'template': 'ads/ads_manager'},
        {'name': 'Environment', 'components': [{
            'type': 'RenderEnvironment', 'Fog': True, 'FogColor': '#C9DCEB', 'FogStart': 60, 'FogEnd': 320,
            'AmbientSkyColor': '#8FA7C9', 'AmbientGroundColor': '#6E5C4A', 'SkyTopColor': '#3C78D4',
            'SkyHorizonColor': '#D3E5F2', 'SkyBottomColor': '#B9D3C2'}]},
        {'name': 'Sun', 'position': [0, 20, 0], 'rotation': [42, 58, 0],
         'components': [{'type': 'Light', 'Color': '#FFE8C4', 'Intensity': 1.05}]},
        {'name': 'Camera Rig', 'id': 'rig',
         'components': [{'type': 'CameraFollow', 'cam': '@cam', 'default_variables': camera_set()}],
         'children': [{'name': 'Main Camera', 'id': 'cam', 'tag': 'MainCamera',
                       'components': [{'type': 'Camera', 'FieldOfView': 42, 'Near': 0.3, 'Far': 700}]}]},
        {'template': 'ui/hud_gameplay', 'id': 'hud'},
        {'template': 'ui/hud_result', 'id': 'result', 'active': False},
        {'template': 'ui/gameplay_canvas', 'id': 'canvas', 'overrides': overrides},
        {'name': 'Level Set-up', 'id': 'setup',
         'components': [{'type': 'GameLevelManagerController', '_camera': '@cam', 'startingLayer': layers,
                         'endingLayer': layers, 'groundColor': '#6E5C4A', 'dataContainer': '@data',
                         'parentObject': '@levelRoot'}],
         'children': [{'template': 'data/DataContainerBikeStunt', 'id': 'data'},
                      {'name': 'Level', 'id': 'levelRoot'}]},
        {'name': 'Game Manager', 'id': 'gm',
         'components': [{
             'type': 'GameManager', '_Canvas': '@canvas', '_HUD': '@hud:hud', '_pausePanel': '@canvas:pausePanel',
             '_mission_progress': '@result', 'revive': '@canvas:revive',
             'noCashPanel': '@canvas:noCash', '_play_time_text': '@hud:clock',
             'checkpoint_audioclip': '@audio3', '_win_sound': '@audio4', 'blast': 'template:props/blast',
             '_collectable_image_prefab': 'template:ui/pickup_popup',
             'accelerate': '@hud:accelerate', 'brake': '@hud:brake', 'left': '@hud:left',
             'right': '@hud:right', 'jump': ['@hud:jump0', '@hud:jump1'], 'N2O': '@hud:n2o',
             'cashDoublerObj': '@result:double',
             'coinsText': ['@hud:coins', '@canvas:coins1'], 'starsSlider': '@hud:stars',
             'star': ['@result:star0', '@result:star1', '@result:star2'],
             'ThreeStarTime': three_star}],
         'children': gm_children},
    ]
    return {'objects': objects}


def scenery(kind):
    objs = []
    if kind == 0:
        # Green hills and trees under a clear sky.
        objs.append({'name': 'Meadow', 'layer': 'Scenery', 'position': [0, -3.2, -300], 'scale': [900, 1, 1200],
                     'components': [{'type': 'MeshRenderer', 'Primitive': 'Plane', 'Color': '#5E9C47', 'Static': True}]})
        for i in range(14):
            z = 60 - i * 55
            for side, x0 in ((1, 70), (-1, -80)):
                h = 18 + (i * 7 % 13) * 2.2
                objs.append({'name': 'Hill', 'layer': 'Scenery', 'position': [x0 + side * (i % 3) * 25, -3, z],
                             'scale': [70 + (i % 4) * 15, h, 60 + (i % 5) * 10],
                             'components': [{'type': 'MeshRenderer', 'Primitive': 'Sphere',
                                             'Color': '#4F8A3C' if i % 2 else '#6BA24E', 'Static': True}]})
        for i in range(40):
            z = 40 - i * 19
            x = 12 + (i * 37 % 23)
            s = 1 + (i * 13 % 7) / 6
            objs.append({'name': 'Tree', 'layer': 'Scenery', 'position': [x, -3.2, z], 'children': [
                {'name': 'trunk', 'layer': 'Scenery', 'position': [0, 1.6 * s, 0], 'scale': [0.5 * s, 3.2 * s, 0.5 * s],
                 'components': [{'type': 'MeshRenderer', 'Primitive': 'Cylinder', 'Color': '#6B4A2F', 'Static': True}]},
                {'name': 'crown', 'layer': 'Scenery', 'position': [0, 4.4 * s, 0], 'scale': [3.2 * s, 3.6 * s, 3.2 * s],
                 'components': [{'type': 'MeshRenderer', 'Primitive': 'Sphere',
                                 'Color': '#2F6B2A' if i % 3 else '#3D8236', 'Static': True}]}]})
        env = {'type': 'RenderEnvironment', 'Fog': True, 'FogColor': '#C9DCEB', 'FogStart': 60, 'FogEnd': 360,
               'AmbientSkyColor': '#8FA7C9', 'AmbientGroundColor': '#5E6E4A', 'SkyTopColor': '#3C78D4',
               'SkyHorizonColor': '#D3E5F2', 'SkyBottomColor': '#B9D3C2'}
    else:
        # Desert at dusk: sand, mesas and cacti under an orange sky.
        objs.append({'name': 'Sand', 'layer': 'Scenery', 'position': [0, -3.2, -300], 'scale': [900, 1, 1200],
                     'components': [{'type': 'MeshRenderer', 'Primitive': 'Plane', 'Color': '#C98E55', 'Static': True}]})
        for i in range(12):
            z = 40 - i * 65
            side = 1 if i % 2 else -1
            w = 40 + (i * 11 % 5) * 12
            h = 22 + (i * 7 % 4) * 9
            objs.append({'name': 'Mesa', 'layer': 'Scenery', 'position': [side * (90 + (i % 3) * 30), h / 2 - 3.2, z],
                         'scale': [w, h, w * 0.8], 'components': [
                             {'type': 'MeshRenderer', 'Primitive': 'Box', 'Color': '#9C4F2E' if i % 3 else '#B5613A',
                              'Static': True}]})
        for i in range(30):
            z = 30 - i * 26
            x = 10 + (i * 29 % 31)
            s = 0.8 + (i * 5 % 6) / 8
            objs.append({'name': 'Cactus', 'layer': 'Scenery', 'position': [x, -3.2, z], 'children': [
                {'name': 'stem', 'layer': 'Scenery', 'position': [0, 2 * s, 0], 'scale': [0.6 * s, 2 * s, 0.6 * s],
                 'components': [{'type': 'MeshRenderer', 'Primitive': 'Capsule', 'Color': '#3E6B3A', 'Static': True}]},
                {'name': 'arm', 'layer': 'Scenery', 'position': [0.7 * s, 2.4 * s, 0], 'scale': [0.4 * s, 0.8 * s, 0.4 * s],
                 'components': [{'type': 'MeshRenderer', 'Primitive': 'Capsule', 'Color': '#3E6B3A', 'Static': True}]}]})
        env = {'type': 'RenderEnvironment', 'Fog': True, 'FogColor': '#E7A36E', 'FogStart': 50, 'FogEnd': 330,
               'AmbientSkyColor': '#C98A6B', 'AmbientGroundColor': '#7A4A34', 'SkyTopColor': '#2E2A5A',
               'SkyHorizonColor': '#F29A5B', 'SkyBottomColor': '#E7A36E'}
    return {'objects': [{'name': 'Scenery Environment', 'components': [env]}] + objs}


def set_three_star_times(stars):
    """Writes the three-star times into the run manager of the existing gameplay scene, leaving the rest as it is."""
    path = os.path.join(ROOT, 'scenes', 'gameplay.json')
    with open(path) as f:
        text = f.read()
    new = json.dumps(stars)
    text, n = re.subn(r'"ThreeStarTime":\s*\[[^\]]*\]', '"ThreeStarTime": ' + new, text)
    if n != 1:
        raise SystemExit(f'{path}: expected one "ThreeStarTime" array, found {n}')
    with open(path, 'w') as f:
        f.write(text)


def main():
    stars = [0.0]
    for i, make in enumerate(LEVELS):
        data, three = make()
        write(f'templates/levels/level{i + 1}.json', data,
              header=f'Level {i + 1}: written by tools/levels/gen_run_content.py; edit the level there.')
        stars.append(float(three))
    # Every level number up to the last one has a three-star time.
    while len(stars) < 31:
        stars.append(stars[-1] + 5)
    write('templates/data/DataContainerBikeStunt.json', data_container(),
          header='The level and bike template lists (written by tools/levels/gen_run_content.py).')
    if '--scene' in sys.argv:
        # Only on request: the scene and the canvas are edited by hand too once they exist.
        write('templates/ui/gameplay_canvas.json', gameplay_canvas(),
              header="The run manager's own panels beside the HUD: revive and pause.")
        write('scenes/gameplay.json', gameplay_scene(stars), header='Scene 4: one level run.')
    else:
        set_three_star_times(stars)
    write('scenes/scenery0.json', scenery(0), header='Scene 2: hills and trees.')
    write('scenes/scenery1.json', scenery(1), header='Scene 3: a desert at dusk.')


if __name__ == '__main__':
    main()
