#!/usr/bin/env python3
"""Writes the shipped design document (content/_GDInfo.json) and its item table (content/_GDInfo.md).

The values come from the tables below and a small model of what a day pays: goals are a rising share of what a
decent player earns, and upgrade costs are set from the goals so that the upgrades a day makes mandatory can be
paid from the goals of the days before it. Run it again after changing a table:

    python3 tools/gdi/make_gdinfo.py
"""
import hashlib
import json
import math
import os
import uuid

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
JSON_PATH = os.path.join(ROOT, "content", "_GDInfo.json")
MD_PATH = os.path.join(ROOT, "content", "_GDInfo.md")

DATA_VERSION = 1
FRESH_MONEY = 50

WORLD, MATCH = 0, 12


def raw_id(category, sub, element):
    return (category * 16 + sub) * 256 + element


def guid_for(key):
    return str(uuid.UUID(hashlib.md5(("larkmoor-gdi:" + key).encode()).hexdigest()))


def address(prefix, name):
    return prefix + ":" + hashlib.md5(name.encode()).hexdigest() + "/" + name


def scene_ref(name):
    return {"_refAddress": address("scn", name)}


def image_ref(path):
    return {"_refAddress": address("pkg", path)}


# ---------------------------------------------------------------- services (World:4:n)
# (element, key, price, what names it in the hotel scene)
SERVICES = [
    (1, "Checkin", 10, "Hotel.CheckinService: paid when a guest has checked in"),
    (2, "Checkout", 15, "Hotel.CheckoutService: paid at checkout"),
    (3, "RoomCleaning", 12, "Hotel.CleaningService: a guest's cleaning wish"),
    (4, "RepairClothes", 18, "Hotel.RepairClothesService"),
    (5, "RepairNotebook", 22, "Hotel.RepairNotebookService"),
    (6, "Linen", 12, "Hotel.LinenService"),
    (7, "Plaid", 14, "Hotel.PlaidService"),
    (8, "Baggage", 8, "BaggageCart service item"),
    (9, "Coffee", 10, "CoffeeMachine service item"),
    (10, "Snack", 12, "SnackStation service item"),
    (11, "Water", 6, "WaterCooler service item"),
    (12, "Wifi", 5, "WifiRouter service item"),
    (13, "Cocktail", 16, "CocktailBar service item"),
    (14, "Icecream", 14, "Icecream service item"),
    (15, "BuffetSweets", 18, "Buffet service item"),
    (16, "BoardGame", 20, "BoardGame service item"),
    (17, "Piano", 24, "Piano service item"),
    (18, "PlantCare", 0, "Plant service item (watering pays nothing)"),
]
PRICE = {key: price for _, key, price, _ in SERVICES}
STATION_SERVICE = {
    "Coffee": "Coffee", "Snack": "Snack", "Water": "Water", "Wifi": "Wifi", "Cocktail": "Cocktail",
    "Icecream": "Icecream", "Buffet": "BuffetSweets", "BoardGame": "BoardGame", "Piano": "Piano",
}
CLEANER_WISH_SERVICE = {"clean": "RoomCleaning", "linen": "Linen", "clothes": "RepairClothes",
                        "plaid": "Plaid", "notebook": "RepairNotebook"}

# ---------------------------------------------------------------- hotels
# Item kinds: room, station:<Kind>, upgrade:<Kind>:<replaced id> (a better station of the same kind, shown
# with ReplaceLowLevelItem), plant, rest, decor, star.
HOTELS = [
    {
        "n": 1, "name": "Hotel_1", "title": "Harbour Inn",
        "start_pop": 10, "pop_mult": 0.5, "like_times": (9, 9, 9, 9), "like_mult": 1.0,
        "base_rooms": 3, "base_stations": ["Water", "Wifi"],
        "items": [
            # id, name, kind, grade, level lock, popularity
            (1, "Coffee machine", "station:Coffee", 0, 0, 4),
            (2, "Guest room 4", "room", 0, 4, 4),
            (3, "Lobby palm", "plant", 0, 5, 3),
            (4, "Snack station", "station:Snack", 0, 6, 5),
            (5, "Lobby sofa", "rest", 0, 7, 3),
            (6, "Guest room 5", "room", 0, 8, 5),
            (7, "Lobby lamps", "decor", 0, 9, 4),
            (8, "Renovated lobby", "star", 0, 10, 10),
            (9, "Cocktail bar", "station:Cocktail", 1, 11, 6),
            (10, "Guest room 6", "room", 1, 12, 6),
            (11, "Bar chairs", "rest", 1, 13, 4),
            (12, "Ice-cream stand", "station:Icecream", 1, 14, 6),
            (13, "Flower stand", "plant", 1, 15, 4),
            (14, "Guest room 7", "room", 1, 16, 6),
            (15, "Wall paintings", "decor", 1, 17, 5),
            (16, "Espresso machine", "upgrade:Coffee:1", 1, 17, 6),
            (17, "Garden terrace", "star", 1, 18, 12),
            (18, "Buffet", "station:Buffet", 2, 0, 8),
            (19, "Guest room 8", "room", 2, 0, 8),
            (20, "Lobby fountain", "decor", 2, 0, 10),
            (21, "Piano", "station:Piano", 2, 0, 8),
            (22, "Board game table", "station:BoardGame", 2, 0, 8),
        ],
    },
    {
        "n": 2, "name": "Hotel_2", "title": "City Hotel",
        "start_pop": 95, "pop_mult": 0.6, "like_times": (8, 8, 8, 8), "like_mult": 1.5,
        "base_rooms": 5, "base_stations": ["Water", "Wifi"],
        "items": [
            (51, "Coffee machine", "station:Coffee", 0, 21, 6),
            (52, "Snack station", "station:Snack", 0, 22, 6),
            (53, "Guest room 6", "room", 0, 23, 6),
            (54, "Lobby plants", "plant", 0, 24, 5),
            (55, "Cocktail bar", "station:Cocktail", 0, 26, 7),
            (56, "Guest room 7", "room", 0, 27, 7),
            (57, "Reading corner", "rest", 0, 28, 5),
            (58, "Lobby refit", "star", 0, 30, 14),
            (59, "Ice-cream stand", "station:Icecream", 1, 31, 8),
            (60, "Guest room 8", "room", 1, 32, 8),
            (61, "Board game table", "station:BoardGame", 1, 33, 8),
            (62, "Bar chairs", "rest", 1, 34, 6),
            (63, "Guest room 9", "room", 1, 35, 8),
            (64, "Atrium plants", "plant", 1, 36, 6),
            (65, "Wall art", "decor", 1, 37, 7),
            (66, "Espresso machine", "upgrade:Coffee:51", 1, 38, 8),
            (67, "Rooftop lounge", "star", 1, 40, 16),
            (68, "Buffet", "station:Buffet", 2, 41, 10),
            (69, "Guest room 10", "room", 2, 42, 10),
            (70, "Piano", "station:Piano", 2, 43, 10),
            (71, "Aquarium", "decor", 2, 44, 9),
            (72, "Guest room 11", "room", 2, 45, 10),
            (73, "Cocktail lounge", "upgrade:Cocktail:55", 2, 46, 10),
            (74, "Chandelier", "decor", 2, 47, 9),
            (75, "Winter garden", "plant", 2, 48, 9),
            (76, "Grand entrance", "decor", 2, 49, 12),
        ],
    },
    {
        "n": 3, "name": "Hotel_3", "title": "Grand Resort",
        "start_pop": 280, "pop_mult": 0.7, "like_times": (7, 7, 7, 7), "like_mult": 2.0,
        "base_rooms": 6, "base_stations": ["Water", "Wifi"],
        "items": [
            (101, "Coffee machine", "station:Coffee", 0, 51, 8),
            (102, "Snack station", "station:Snack", 0, 52, 8),
            (103, "Guest room 7", "room", 0, 53, 8),
            (104, "Cocktail bar", "station:Cocktail", 0, 54, 9),
            (105, "Lobby plants", "plant", 0, 56, 7),
            (106, "Guest room 8", "room", 0, 57, 9),
            (107, "Lounge sofas", "rest", 0, 58, 7),
            (108, "Marble lobby", "star", 0, 60, 18),
            (109, "Ice-cream stand", "station:Icecream", 1, 61, 10),
            (110, "Guest room 9", "room", 1, 62, 10),
            (111, "Piano", "station:Piano", 1, 63, 10),
            (112, "Board game table", "station:BoardGame", 1, 64, 10),
            (113, "Guest room 10", "room", 1, 65, 10),
            (114, "Sculptures", "decor", 1, 66, 8),
            (115, "Palm court", "plant", 1, 67, 8),
            (116, "Espresso bar", "upgrade:Coffee:101", 1, 68, 10),
            (117, "Spa wing", "star", 1, 70, 20),
            (118, "Buffet", "station:Buffet", 2, 71, 12),
            (119, "Guest room 11", "room", 2, 72, 12),
            (120, "Guest room 12", "room", 2, 73, 12),
            (121, "Aquarium", "decor", 2, 74, 11),
            (122, "Grand piano", "upgrade:Piano:111", 2, 75, 12),
            (123, "Ice-cream parlour", "upgrade:Icecream:109", 2, 76, 12),
            (124, "Chandeliers", "decor", 2, 77, 11),
            (125, "Orangery", "plant", 2, 78, 11),
            (126, "Ballroom", "decor", 2, 79, 14),
        ],
    },
]

# Days per hotel and the level of each hotel's first day.
DAYS = {1: 20, 2: 30, 3: 30}
LEVEL_OFFSET = {1: 0, 2: 20, 3: 50}
# Share of a decent player's earnings that a day asks for, first and last day of each hotel.
GOAL_SHARE = {1: (0.45, 0.72), 2: (0.48, 0.64), 3: (0.6, 0.82)}
# Share of the model's earnings a player reaches, on the hotel's first and last day. Hotel 1's is measured: the
# headless bot that plays its days by taps earns about half the model on day 1 and a sixth of it on day 20 (one
# administrator walks to every station, so more rooms and stations add less than the model counts). Hotel 2's is
# measured the same way: a fifth of the model on its first day, 7 % on its last.
EFFICIENCY = {1: (0.42, 0.12), 2: (0.2, 0.07), 3: (0.75, 0.75)}
# The resort, measured by the same bot from a profile that arrives with nothing saved: about 1800 a day, with the
# items on or not (one administrator walks every errand while the guests, with the shortest patience, come the
# fastest), a fifth of the model on day 1 and a thirtieth on day 30. Its goals ask for 45 % of that, rising to
# 50 %, since a day's takings swing by a third either way (the first cut, 50-55 %, lost a day played through the map).
EFFICIENCY[3] = (0.19, 0.035)
GOAL_SHARE[3] = (0.45, 0.5)
# Mandatory upgrades: (hotel, day) -> item id.
LOCKS = {(1, 3): 1, (1, 11): 8, (2, 11): 58, (2, 21): 67, (3, 11): 108, (3, 21): 117}
# The share of the goals of a grade's days that its items cost in all.
COST_SHARE = 0.9
# The share of a decent player's earnings in a grade's days that a grade nothing demands costs in all: the
# top grades soak up what a good player saved, hotel 1's second grade stays within reach of its own days.
OPTIONAL_SHARE = {(1, 1): 0.8, (2, 2): 1.25, (3, 2): 1.25}

# Fixed-upgrade days (index 9, 19, 29 of a group) show the first 8, 17 or all items, at star grade 0, 1, 2.
FIXED_DAYS = {9: (8, 0), 19: (17, 1)}


def lerp(a, b, t):
    return a + (b - a) * t


def day_params(h, k):
    """The settings of day k (1-based) of hotel h."""
    n = DAYS[h]
    t = (k - 1) / (n - 1)
    p = {"k": k}
    if h == 1:
        p["time"] = int(round(lerp(60, 150, t) / 5) * 5)
        p["wishes"] = (1, 2) if k <= 2 else (1, 3) if k <= 6 else (2, 3) if k <= 12 else (2, 4)
        p["guests"] = (5, 8) if k <= 2 else (4, 7) if k <= 6 else (3, 6) if k <= 14 else (3, 5)
        p["baggage"] = 0.0 if k <= 2 else round(min(0.5, 0.15 + 0.02 * k), 2)
        p["max_likes"] = 5 if k <= 5 else 8 if k <= 12 else 10
        p["finish"] = 10 if k <= 5 else 15
        p["wish_delay"] = (3, 5) if k <= 6 else (2, 4)
        flags = set()
        if k >= 2: flags.add("clean")
        if k >= 6: flags.add("linen")
        if k >= 9: flags.add("clothes")
        if k >= 13: flags.add("plaid")
        if k >= 16: flags.add("notebook")
        p["pop"] = k // 2
    elif h == 2:
        p["time"] = int(round(lerp(140, 180, t) / 5) * 5)
        p["wishes"] = (2, 3) if k <= 10 else (2, 4)
        p["guests"] = (3, 6) if k <= 10 else (3, 5) if k <= 20 else (2, 5)
        p["baggage"] = round(min(0.6, 0.4 + 0.01 * k), 2)
        p["max_likes"] = 10 if k <= 10 else 12 if k <= 20 else 14
        p["finish"] = 15
        p["wish_delay"] = (2, 4)
        flags = {"clean", "linen", "clothes"}
        if k >= 5: flags.add("plaid")
        if k >= 8: flags.add("notebook")
        p["pop"] = 10 + k // 2
    else:
        p["time"] = int(round(lerp(170, 210, t) / 5) * 5)
        p["wishes"] = (2, 4) if k <= 15 else (3, 4)
        p["guests"] = (3, 5) if k <= 10 else (2, 5) if k <= 20 else (2, 4)
        p["baggage"] = round(min(0.7, 0.5 + 0.01 * k), 2)
        p["max_likes"] = 14 if k <= 10 else 16 if k <= 20 else 18
        p["finish"] = 15
        p["wish_delay"] = (2, 3)
        flags = {"clean", "linen", "clothes", "plaid", "notebook"}
        p["pop"] = 20 + k // 2
    p["flags"] = flags
    return p


def state_for_day(hotel, k, bought_ids):
    """Rooms, stations and star grade on day k, given the items bought before it."""
    items = hotel["items"]
    gi = k - 1
    if gi % 10 == 9:
        count, star = FIXED_DAYS.get(gi, (len(items), 2))
        enabled = [it[0] for it in items[:count]]
    else:
        enabled = [it[0] for it in items if it[0] in bought_ids]
        star = sum(1 for it in items if it[2] == "star" and it[0] in bought_ids)
    rooms = hotel["base_rooms"] + sum(1 for it in items if it[0] in enabled and it[2] == "room")
    stations = set(hotel["base_stations"])
    for it in items:
        if it[0] in enabled and it[2].startswith("station:"):
            stations.add(it[2].split(":")[1])
    return enabled, rooms, stations, star


def expected_earnings(hotel, p, rooms, stations, popularity):
    """What a decent player earns in a day: guests times what each pays, with the like bonus."""
    t = p["time"]
    w = sum(p["wishes"]) / 2
    wish_delay = sum(p["wish_delay"]) / 2
    spawn = sum(p["guests"]) / 2 + 0.5
    stay = 14 + w * (wish_delay + 7) + wish_delay
    guests = min(t / spawn + 1, rooms * t / stay + rooms)
    wish_prices = [PRICE[STATION_SERVICE[s]] for s in stations]
    wish_prices += [PRICE[CLEANER_WISH_SERVICE[f]] for f in p["flags"]]
    avg_wish = sum(wish_prices) / len(wish_prices)
    mult = 1 + popularity / 100 * hotel["pop_mult"]
    per_guest = (PRICE["Checkin"] + PRICE["Checkout"] + w * avg_wish + p["baggage"] * PRICE["Baggage"]) * mult
    payments = 2 + w + p["baggage"]
    bonus = payments * 0.6 * p["max_likes"] * hotel["like_mult"]
    efficiency = lerp(*EFFICIENCY[hotel["n"]], (p["k"] - 1) / (DAYS[hotel["n"]] - 1))
    return efficiency * guests * (per_guest + bonus), efficiency * guests * payments


def hotel_popularity(hotel, bought_ids):
    return hotel["start_pop"] + sum(it[5] for it in hotel["items"] if it[0] in bought_ids)


def build():
    days = {}
    # Pass 1: goals along the path where each item is bought once its level lock is reached.
    for hotel in HOTELS:
        h = hotel["n"]
        for k in range(1, DAYS[h] + 1):
            level = LEVEL_OFFSET[h] + k
            bought = {it[0] for it in hotel["items"] if it[4] <= level and (it[4] > 0 or it[3] == 0)}
            # Items without a level lock come with their grade: grade 2 ones once both stars are bought.
            if h == 1 and level < 20:
                bought -= {it[0] for it in hotel["items"] if it[3] == 2}
            p = day_params(h, k)
            enabled, rooms, stations, star = state_for_day(hotel, k, bought)
            pop = hotel_popularity(hotel, bought) + p["pop"]
            earn, payments = expected_earnings(hotel, p, rooms, stations, pop)
            share = lerp(*GOAL_SHARE[h], (k - 1) / (DAYS[h] - 1))
            goal = max(20, int(round(share * earn / 5) * 5))
            prev = days.get((h, k - 1))
            if prev and goal < prev["goal"]:
                goal = prev["goal"]
            p.update(goal=goal, earn=earn, guests_goal=max(4, int(round(payments * 0.55))),
                     rooms=rooms, stations=sorted(stations), enabled=sorted(bought), popularity=pop)
            days[(h, k)] = p

    # Pass 2: costs from the goals of each grade's days, rising within the grade, the star-up the dearest.
    costs = {}
    for hotel in HOTELS:
        h = hotel["n"]
        for grade in (0, 1, 2):
            items = [it for it in hotel["items"] if it[3] == grade]
            if grade == 2 and h == 1:
                for it in items:
                    costs[it[0]] = int(days[(1, 20)]["goal"] * 1.2 // 10 * 10)
                continue
            first, last = (1, 10) if grade == 0 else (11, 20) if grade == 1 else (21, 30)
            star_id = items[-1][0]
            if any(lock == star_id for lock in LOCKS.values()):
                # A later day demands this grade's star-up: the goals alone must pay for the whole grade.
                budget = COST_SHARE * sum(days[(h, k)]["goal"] for k in range(first, last + 1))
            else:
                # Nothing demands it: priced from what a decent player earns, so saving for it still counts.
                budget = OPTIONAL_SHARE[(h, grade)] * sum(days[(h, k)]["earn"] for k in range(first, last + 1))
            if h == 1 and grade == 0:
                budget += FRESH_MONEY
            weights = [1 + 0.15 * i for i in range(len(items))]
            if items[-1][2] == "star":
                weights[-1] *= 2
            total = sum(weights)
            for it, wgt in zip(items, weights):
                costs[it[0]] = max(10, int(budget * wgt / total // 10 * 10))
    # The first mandatory item must be payable from the fresh money and two goals.
    first_lock = LOCKS[(1, 3)]
    costs[first_lock] = min(costs[first_lock],
                            int((FRESH_MONEY + days[(1, 1)]["goal"] + days[(1, 2)]["goal"]) // 10 * 10))
    return days, costs


def popularity_locks(hotel):
    """Items of a higher grade ask for the popularity the lower grades give; a star-up for all its grade's items."""
    locks = {}
    items = hotel["items"]
    for it in items:
        grade = it[3]
        lower = sum(x[5] for x in items if x[3] < grade)
        if it[2] == "star":
            same = sum(x[5] for x in items if x[3] == grade and x[0] != it[0])
            locks[it[0]] = hotel["start_pop"] + lower + same
        elif grade > 0:
            locks[it[0]] = hotel["start_pop"] + lower
        else:
            locks[it[0]] = 0
    return locks


def check(days, costs):
    """The promises the data makes; a failure here is a balancing fault."""
    for hotel in HOTELS:
        h = hotel["n"]
        by_id = {it[0]: it for it in hotel["items"]}
        # Worst case: the player earns exactly the goals. Every mandatory item is still payable, because only
        # the items of its grade can take the money before it.
        for (lh, day), item_id in LOCKS.items():
            if lh != h:
                continue
            grade = by_id[item_id][3]
            first = 1 if grade == 0 else 11
            money = sum(days[(h, k)]["goal"] for k in range(first, day))
            if h == 1 and grade == 0:
                money += FRESH_MONEY
            if item_id == LOCKS[(1, 3)]:
                need = costs[item_id]
                others = [it for it in hotel["items"] if it[0] != item_id and it[3] == 0 and it[4] < 4]
                assert not others, "items other than the first lock are buyable before day 3"
            else:
                need = sum(costs[it[0]] for it in hotel["items"] if it[3] == grade)
            assert money >= need, f"hotel {h} day {day}: goals {money} do not pay the mandatory grade ({need})"
        # The star-up of each grade is bought before the day that demands it (level lock below that day).
        for (lh, day), item_id in LOCKS.items():
            if lh == h:
                assert by_id[item_id][4] <= LEVEL_OFFSET[h] + day, f"lock {item_id} is level-locked past its day"
        ids = [it[0] for it in hotel["items"]]
        assert len(set(ids)) == len(ids)
        assert hotel["items"][-1][3] == 2, "the last item's grade lock is the hotel's top grade"
        for grade in (0, 1):
            grade_items = [it for it in hotel["items"] if it[3] == grade]
            assert grade_items[-1][2] == "star", f"hotel {h} grade {grade} does not end with a star-up"
    for p in days.values():
        assert p["goal"] <= 65535, "a goal does not fit its 16-bit field"
    all_ids = [it[0] for hotel in HOTELS for it in hotel["items"]]
    assert len(set(all_ids)) == len(all_ids), "item numbers are shared between hotels"
    assert 0 not in all_ids and max(all_ids) < 256


def simulate(days, costs):
    """A decent player who buys what is unlocked, in shop order, whenever the money allows."""
    money = FRESH_MONEY
    log = []
    bought = {h["n"]: set() for h in HOTELS}
    for hotel in HOTELS:
        h = hotel["n"]
        plocks = popularity_locks(hotel)
        for k in range(1, DAYS[h] + 1):
            level = LEVEL_OFFSET[h] + k
            mine = bought[h]
            star = sum(1 for it in hotel["items"] if it[2] == "star" and it[0] in mine)
            pop = hotel_popularity(hotel, mine) + (days[(h, k - 1)]["pop"] if k > 1 else 0)
            changed = True
            while changed:
                changed = False
                for it in hotel["items"]:
                    if it[0] in mine or it[3] > star or pop < plocks[it[0]] or money < costs[it[0]]:
                        continue
                    if it[4] and level < it[4]:
                        continue
                    if it[2] == "star" and any(x[0] not in mine for x in hotel["items"] if x[3] == it[3] and x[0] != it[0]):
                        continue
                    money -= costs[it[0]]
                    mine.add(it[0])
                    if it[2] == "star":
                        star += 1
                    pop = hotel_popularity(hotel, mine) + (days[(h, k - 1)]["pop"] if k > 1 else 0)
                    changed = True
            lock = LOCKS.get((h, k))
            assert lock is None or lock in mine, f"a decent player cannot pay item {lock} before day {h}:{k}"
            p = days[(h, k)]
            enabled, rooms, stations, _ = state_for_day(hotel, k, mine)
            earn, _ = expected_earnings(hotel, p, rooms, stations, hotel_popularity(hotel, mine) + p["pop"])
            money += int(earn)
            log.append((h, k, len(mine), money))
    return log


def main():
    days, costs = build()
    check(days, costs)
    sim = simulate(days, costs)

    data = [
        {"!type": "Corvel.Gdi.MetaGDInfo", "!guid": guid_for("meta"), "Version": DATA_VERSION},
        {"!type": "Larkmoor.Gdi.ProfileFreshData", "!guid": guid_for("fresh"), "Money": FRESH_MONEY, "MatchesUnlocked": 1},
        {"!type": "Larkmoor.Gdi.AdvertisementSettings", "!guid": guid_for("ads"),
         "HideIntermediateAdsBeforeLevel": 10, "ShowInterLevelsAdsEveryNWins": 5},
        {"!type": "Larkmoor.Gdi.DeviceVibrationSettings", "!guid": guid_for("vibration"),
         "ShootVibratePattern": [{"Type": "Week50", "TimeMsec": 40}],
         "HitVibratePattern": [{"Type": "Mid100", "TimeMsec": 80}],
         "LowHpVibratePattern": [{"Type": "Strong400", "TimeMsec": 150}, {"Type": "None", "TimeMsec": 100},
                                 {"Type": "Strong400", "TimeMsec": 150}]},
    ]
    for element, key, price, _ in SERVICES:
        data.append({"!type": "Larkmoor.Gdi.ServiceInfo", "!guid": guid_for("service:" + key),
                     "_id": raw_id(WORLD, 4, element), "_name": "Service_" + key, "_cost": price})

    for hotel in HOTELS:
        h = hotel["n"]
        plocks = popularity_locks(hotel)
        items = []
        for (iid, name, kind, grade, level_lock, pop) in hotel["items"]:
            items.append({
                "Id": iid, "GradeLock": grade, "LevelLock": level_lock, "IsUpGrade": kind == "star",
                "PopularityLock": plocks[iid], "Popularity": pop, "Cost": costs[iid], "Name": name,
                "Icon": image_ref(f"Icons/Upgrades/Item{iid:03d}"),
            })
        dl, l, nl, dis = hotel["like_times"]
        data.append({
            "!type": "Larkmoor.Gdi.HotelInfo", "!guid": guid_for(f"hotel:{h}"),
            "_id": raw_id(WORLD, 2, h), "_name": hotel["name"],
            "_upgradeItems": items, "_popularity": hotel["start_pop"], "_popularity100ToMoneyMult": hotel["pop_mult"],
            "_environmentUpgrade0Scene": scene_ref(f"Hotel{h}_Environment0"),
            "_environmentUpgrade1Scene": scene_ref(f"Hotel{h}_Environment1"),
            "_environmentUpgrade2Scene": scene_ref(f"Hotel{h}_Environment2"),
            "_itemsScene": scene_ref(f"Hotel{h}_Items"),
            "_doubleLikeTime": dl, "_likeTime": l, "_noLikeTime": nl, "_dislikeLikeTime": dis,
            "HotelIconGrade_0": image_ref(f"Icons/Hotels/Hotel{h}_Grade0"),
            "HotelIconGrade_1": image_ref(f"Icons/Hotels/Hotel{h}_Grade1"),
            "HotelIconGrade_2": image_ref(f"Icons/Hotels/Hotel{h}_Grade2"),
        })
        data.append({
            "!type": "Larkmoor.Gdi.Matches.MatchGroupInfo", "!guid": guid_for(f"group:{h}"),
            "_id": raw_id(MATCH, h, 0), "_name": f"Days_Hotel_{h}",
            "_hotel": raw_id(WORLD, 2, h),
            "_matchList": [raw_id(MATCH, h, k) for k in range(1, DAYS[h] + 1)],
        })
        for k in range(1, DAYS[h] + 1):
            p = days[(h, k)]
            f = p["flags"]
            data.append({
                "!type": "Larkmoor.Gdi.Matches.MatchInfo", "!guid": guid_for(f"day:{h}:{k}"),
                "_id": raw_id(MATCH, h, k), "_name": f"Day_{h}_{k:02d}",
                "_goalMoney": p["goal"], "_goalGuestsToServe": p["guests_goal"], "_maxLikes": p["max_likes"],
                "_likeToMoneyMult": hotel["like_mult"], "_matchTime": p["time"], "_popularity": p["pop"],
                "_finishMatchTime": p["finish"], "_lockMatchItemId": LOCKS.get((h, k), -1),
                "_delayBetweenGuests": {"_min": p["guests"][0], "_max": p["guests"][1]},
                "_baggageProbability": p["baggage"],
                "_minMaxWishes": {"_min": p["wishes"][0], "_max": p["wishes"][1]},
                "_delayBetweenWishes": {"_min": p["wish_delay"][0], "_max": p["wish_delay"][1]},
                "_cleanRoomWish": "clean" in f, "_repairNotebookWish": "notebook" in f,
                "_repairClothesWish": "clothes" in f, "_bringLinesWish": "linen" in f, "_bringPlaidWish": "plaid" in f,
                "_testEnabledItems": p["enabled"],
            })

    with open(JSON_PATH, "w", encoding="utf-8", newline="\n") as fh:
        json.dump({"Data": data}, fh, indent=1, ensure_ascii=False)
        fh.write("\n")
    write_doc(days, costs, sim)


KIND_TEXT = {
    "room": "guest room (`Room` with its door)",
    "plant": "decor plant (`Plant`, service PlantCare)",
    "rest": "seats in the hall (`SitRestPoint` / `Chair` or `BarChair`)",
    "decor": "decoration (`BaseDecor` subclass)",
    "star": "star-up: the hotel's look for the next star grade",
}


def kind_text(kind):
    if kind in KIND_TEXT:
        return KIND_TEXT[kind]
    parts = kind.split(":")
    if parts[0] == "station":
        return f"station `{ {'Coffee':'CoffeeMachine','Snack':'SnackStation','Cocktail':'CocktailBar','Icecream':'Icecream','Buffet':'Buffet','BoardGame':'BoardGame','Piano':'Piano'}[parts[1]] }`"
    return f"better {parts[1].lower()} station, `ReplaceLowLevelItem` over item {parts[2]}"


def write_doc(days, costs, sim):
    out = []
    w = out.append
    w("# Design data: hotels, upgrade items, services and days")
    w("")
    w("`_GDInfo.json` is the game's design document. It is generated by `tools/gdi/make_gdinfo.py`; change the")
    w("tables there and run it again rather than editing the JSON by hand.")
    w("")
    w("## Ids")
    w("")
    w("- Hotel n is World:2:n (raw 512 + n). Its days are Match:n:1, Match:n:2, ... (raw 49152 + 256 n + k).")
    w("- The day group of hotel n is Match:n:0: days start at 1, so element 0 never names a day.")
    w("- Services are World:4:n (raw 1024 + n), listed below.")
    w("- Upgrade item numbers are unique over all hotels (hotel 1: 1-22, hotel 2: 51-76, hotel 3: 101-126),")
    w("  because the seen-item key \"HotelEnabledItem_Seen_{id}\" does not name the hotel.")
    w("")
    w("## Services")
    w("")
    w("| id | raw | record | price | used by |")
    w("|---|---|---|---|---|")
    for element, key, price, use in SERVICES:
        w(f"| World:4:{element} | {raw_id(WORLD, 4, element)} | Service_{key} | {price} | {use} |")
    w("")
    w("## Hotel scenes: items that are always there")
    w("")
    w("Each hotel's item scene carries, with `ItemId` -1: the reception desk (`CheckinTable`), the baggage cart,")
    w("the cleaner's room and cart, the exit, the hall's plain chairs, the water cooler and the wifi router, and")
    w("its first guest rooms (hotel 1: 3, hotel 2: 5, hotel 3: 6). With two stations always present a guest")
    w("always has two wishes to choose from, so no day runs out of wishes.")
    w("")
    w("## Upgrade items")
    w("")
    w("Every item below is an object of the hotel's item scene with the same `ItemId`; it is hidden until the")
    w("upgrade is bought. Grade = the star grade the hotel needs; a star-up ends each of grades 0 and 1 and can")
    w("only be bought once every other item of its grade is. Level = the level lock (0: none).")
    for hotel in HOTELS:
        h = hotel["n"]
        plocks = popularity_locks(hotel)
        w("")
        w(f"### Hotel {h} ({hotel['title']}, World:2:{h}): start popularity {hotel['start_pop']}, money factor {hotel['pop_mult']} per 100 popularity")
        w("")
        w("| id | name | in the scene | grade | level | popularity lock | popularity | cost |")
        w("|---|---|---|---|---|---|---|---|")
        for (iid, name, kind, grade, level_lock, pop) in hotel["items"]:
            star = " (star-up)" if kind == "star" else ""
            w(f"| {iid} | {name}{star} | {kind_text(kind)} | {grade} | {level_lock} | {plocks[iid]} | {pop} | {costs[iid]} |")
    w("")
    w("## Mandatory upgrades")
    w("")
    w("| day | item | why |")
    w("|---|---|---|")
    names = {it[0]: it[1] for hotel in HOTELS for it in hotel["items"]}
    for (h, k), iid in sorted(LOCKS.items()):
        why = "first purchase: coffee joins the wishes" if iid == 1 else "the star-up that opens the next grade"
        w(f"| Match:{h}:{k} | {iid} {names[iid]} | {why} |")
    w("")
    w("## Days")
    w("")
    w("| day | level | time s | goal | guests goal | wishes | guest delay | baggage | max likes | cleaner wishes | rooms* | expected* |")
    w("|---|---|---|---|---|---|---|---|---|---|---|---|")
    for hotel in HOTELS:
        h = hotel["n"]
        for k in range(1, DAYS[h] + 1):
            p = days[(h, k)]
            fl = ", ".join(sorted(p["flags"])) or "-"
            w(f"| {h}:{k} | {LEVEL_OFFSET[h] + k} | {p['time']} | {p['goal']} | {p['guests_goal']} | "
              f"{p['wishes'][0]}-{p['wishes'][1]} | {p['guests'][0]}-{p['guests'][1]} | {p['baggage']} | "
              f"{p['max_likes']} | {fl} | {p['rooms']} | {int(p['earn'])} |")
    w("")
    w("\\* rooms and expected earnings along the path where each upgrade is bought at its level lock.")
    w("")
    w("## How the numbers were chosen")
    w("")
    w("- A day pays per guest: check-in, checkout, the wishes (each at its service price) and, with the baggage")
    w("  chance, the baggage, all times the money factor 1 + popularity / 100 x the hotel's factor, plus the like")
    w("  bonus on every payment. The model counts the guests a day can take from the day's length, the guest")
    w("  delay, the rooms and how long a guest stays, and takes a share of the result with 60 % of the like cap")
    w("  as what a decent player earns: in hotel 1 from 42 % on day 1 down to 12 % on day 20, measured by the")
    w("  headless bot that plays its days by taps (at the earlier flat 75 % day 1 asked 135 and the bot made 133")
    w("  to 213, and from day 13 on the goals outgrew anything it could earn: one administrator serves every")
    w("  station); in hotel 2 from 20 % on day 1 down to 7 % on day 30, measured the same way (at the earlier")
    w("  75 % its goals ran from 1205 to 7895 while the bot made 500 to 1750 a day, rising little as rooms and")
    w("  stations come: the administrator is still the one pair of hands); in hotel 3 as below.")
    w("- Goals are a rising share of that: 45 % on day 1 up to 72 % at the end of hotel 1, 48-64 % in hotel 2")
    w("  (the bot, buying as it goes, then wins every day with three seeds, its worst day at 1.4 times the")
    w("  goal; a player who lets every other wish go loses most of them),")
    w("  45-50 % in hotel 3, and never fall from one day to the next. Day 1 is 60 seconds with one or two wishes")
    w("  per guest, no baggage and no cleaner work; days lengthen, guests come faster, and the cleaner's wishes")
    w("  arrive one by one (cleaning on day 2, linen 6, clothes 9, plaid 13, notebook 16).")
    w("- Upgrade costs follow the goals where a later day demands the grade's star-up: then the items of the")
    w("  grade cost together 90 % of the goals of the ten days in which they are sold, rising within the grade,")
    w("  the star-up costing about twice an item. Before a mandatory item only the items of its own grade can")
    w("  take the player's money, so a player who only ever reaches the goals can still pay it and is never held")
    w("  in the shop (the script checks this, and so does a test). Hotel 1's second grade, which nothing")
    w("  demands, costs 80 % of what a decent player earns in its days; the top grades of hotels 2 and 3 cost")
    w("  125 % of it, so they take what a good player saved. A decent player buys each item about when it")
    w("  unlocks.")
    w("- Level locks open one item per day, so the shop has something new most days; day 3 makes the coffee")
    w("  machine the first purchase (nothing else is for sale before it), and days 11 and 21 demand the star-ups.")
    w("- Each later hotel starts near the popularity the one before ends with, so the money factor does not drop")
    w("  when the player moves on; prices in the later hotels rise through popularity and a higher money factor,")
    w("  and their guests are less patient (like times 9, 8, 7 seconds per band).")
    w("- Hotel 3 is measured too, by the same bot from a profile that arrives with every day and item of the")
    w("  first hotels and nothing saved. At the model's 75 % day 1 asked 3890 and the bot made 1340 to 2920 on")
    w("  every day, even those that show 8, 17 or all items: one administrator walks every errand while the")
    w("  guests come fastest and wait least. A decent player there earns 19 % of the model on day 1 down to")
    w("  3.5 % on day 30, and the goals ask 45 % of it, rising to 50 %, as a day's takings swing by a third (50-55 % lost a day played through the map).")
    w("  The bot then wins all 30 days with 120 to 1700 to spare and buys all 26 items (on four seeds, never")
    w("  with less than 110 to spare); serving every other wish loses most days.")
    w("")
    w("Money of the simulated decent player after the last day of each hotel (items bought so far): " +
      ", ".join(f"hotel {h}: {m} ({n} items)" for (h, k, n, m) in sim if k == DAYS[h]) + ".")
    with open(MD_PATH, "w", encoding="utf-8", newline="\n") as fh:
        fh.write("\n".join(out) + "\n")


if __name__ == "__main__":
    main()
