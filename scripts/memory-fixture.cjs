// Run by make-memory-fixture.sh from a folder where ts-fsrs 5.4.2 is installed. Prints the fixture:
// sequences of graded answers to one word each (wrong = Again, right among two choices or typed with
// help = Hard, typed unaided = Good), with the reference scheduler's state after every answer, and at
// a later moment its chance of recall (the forgetting curve at the exact days elapsed, fractions
// included) and whether the word counts as known (last answer right, in review, a 90% chance or better
// a week later). The answers are drawn from a fixed pseudo-random sequence, so the fixture is the same
// at every run.
'use strict';
const { fsrs, generatorParameters, createEmptyCard, forgetting_curve, Rating, State, FSRSVersion } = require('ts-fsrs');

const parameters = generatorParameters({ enable_fuzz: false, learning_steps: [], relearning_steps: [] });
const scheduler = fsrs(parameters);
let seed = 20260314;
const random = () => {
    seed = (seed * 1103515245 + 12345) % 2147483648;
    return seed / 2147483648;
};
const MINUTE = 60 * 1000, HOUR = 60 * MINUTE, DAY = 24 * HOUR;

// How a player comes back to a word: the gap after the last answer, by the sequence's habit.
const habits = {
    // Answers a few seconds to minutes apart, as in one sitting.
    sitting: () => (5 + random() * 170) * 1000,
    // Back on a later day, roughly when the word falls due, sometimes early or late.
    daily: (card) => Math.min(150 * DAY, Math.max(MINUTE, (card.due.getTime() - lastAt) * (0.3 + random() * 1.6))),
    // Mostly same-day repeats, now and then a long absence.
    mixed: () => random() < 0.7 ? (1 + random() * 50) * MINUTE : random() < 0.7 ? (1 + random() * 20) * DAY : (60 + random() * 700) * DAY,
    // Just before and after UTC midnight, so the days counted are the calendar's, not 24-hour spans.
    midnight: () => random() < 0.5 ? DAY - 2 * MINUTE + random() * 4 * MINUTE : 2 * DAY + (random() - 0.5) * 6 * MINUTE,
};
let lastAt = 0;

// A right answer's grade: typed unaided (Good) with the plan's share, else Hard.
const grade = (right, typedShare) => !right ? Rating.Again : random() < typedShare ? Rating.Good : Rating.Hard;
const recall = (card, at) => card.state === State.New ? 0
    : forgetting_curve(parameters.w, Math.max(0, (at - card.last_review.getTime()) / DAY), +card.stability.toFixed(8));

const sequences = [];
const plans = [
    ['sitting', 30, 0.75, 0], ['daily', 60, 0.85, 0.5], ['daily', 60, 0.6, 0], ['mixed', 80, 0.7, 0.3], ['mixed', 80, 0.5, 1],
    ['midnight', 40, 0.7, 0.5], ['daily', 50, 0.95, 1], ['mixed', 60, 0.3, 0.2], ['sitting', 20, 0.2, 0.5], ['daily', 40, 0.75, 0.7],
];
for (const [habit, count, rightShare, typedShare] of plans) {
    let at = Date.UTC(2026, 0, 1 + Math.floor(random() * 60), Math.floor(random() * 24), Math.floor(random() * 60), Math.floor(random() * 60), Math.floor(random() * 1000));
    let card = createEmptyCard(new Date(at));
    const steps = [];
    for (let i = 0; i < count; i++) {
        const right = random() < rightShare;
        const rating = grade(right, typedShare);
        card = scheduler.next(card, new Date(at), rating).card;
        const probe = at + Math.floor(random() * 40 * DAY);
        steps.push({
            at: new Date(at).toISOString(),
            grade: rating,
            state: card.state,
            stability: card.stability,
            difficulty: card.difficulty,
            due: card.due.toISOString(),
            probe: new Date(probe).toISOString(),
            retrievability: recall(card, probe),
            known: right && card.state === State.Review && recall(card, probe + 7 * DAY) >= 0.9,
        });
        lastAt = at;
        at += Math.round(habits[habit](card));
    }

    sequences.push({ habit, steps });
}

const reference = `ts-fsrs ${FSRSVersion}, generatorParameters({ enable_fuzz: false, learning_steps: [], relearning_steps: [] })`;
process.stdout.write(JSON.stringify({ reference, sequences }, null, 1) + '\n');
