-- Matches, reward timers, kill records, lucky draws, web payment orders and the kill leaderboard payouts.
CREATE TABLE matches (
    id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    started_utc INTEGER NOT NULL,
    ended_utc INTEGER NULL
);
CREATE INDEX ix_matches_player ON matches(player_id, ended_utc);

-- One row per player: when the last match started and the last drop was paid (server clock), drops paid today.
CREATE TABLE reward_timers (
    player_id TEXT PRIMARY KEY REFERENCES players(id),
    last_start_utc INTEGER NOT NULL,
    last_drop_utc INTEGER NOT NULL,
    drop_day INTEGER NOT NULL,
    drops_today INTEGER NOT NULL
);

CREATE TABLE kill_records (
    record_id TEXT PRIMARY KEY,
    room TEXT NOT NULL,
    killer_id TEXT NOT NULL REFERENCES players(id),
    victim_id TEXT NULL,
    at_utc INTEGER NOT NULL,
    received_utc INTEGER NOT NULL
);

CREATE TABLE lucky_draws (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    player_id TEXT NOT NULL REFERENCES players(id),
    bundle_id TEXT NOT NULL,
    draw_table TEXT NOT NULL,
    item_id TEXT NOT NULL,
    request_id TEXT NULL,
    created_utc INTEGER NOT NULL
);
CREATE INDEX ix_lucky_draws_player ON lucky_draws(player_id);

CREATE TABLE payment_orders (
    order_id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    provider TEXT NOT NULL,
    catalog_version TEXT NOT NULL,
    item_id TEXT NOT NULL,
    amount_minor INTEGER NOT NULL,
    currency TEXT NOT NULL,
    token_hash TEXT NULL,
    status TEXT NOT NULL,
    payment_id TEXT NULL UNIQUE,
    created_utc INTEGER NOT NULL,
    paid_utc INTEGER NULL
);
CREATE INDEX ix_payment_orders_token ON payment_orders(token_hash);

CREATE TABLE kill_reward_periods (
    period INTEGER PRIMARY KEY,
    snapshot_utc INTEGER NOT NULL,
    done_utc INTEGER NULL
);

CREATE TABLE kill_rewards (
    period INTEGER NOT NULL,
    position INTEGER NOT NULL,
    player_id TEXT NOT NULL REFERENCES players(id),
    kills INTEGER NOT NULL,
    gem100 INTEGER NOT NULL,
    paid_utc INTEGER NULL,
    PRIMARY KEY (period, player_id)
);
